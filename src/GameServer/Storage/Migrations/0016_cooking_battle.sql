-- A cooking battle player's row per season: hats and their last change, clean plates, pans by grade, the running
-- wash (0 for none), when the boosting notice was seen, the join and the final reward (0 for not yet).
CREATE TABLE cooking_battle_users (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    hat BIGINT NOT NULL,
    hat_modified_ms BIGINT NOT NULL,
    dish INTEGER NOT NULL,
    gold_pan INTEGER NOT NULL,
    iron_pan INTEGER NOT NULL,
    junk_pan INTEGER NOT NULL,
    wash_started_ms BIGINT NOT NULL,
    boosting_saw_ms BIGINT NOT NULL,
    joined_ms BIGINT NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season),
    CHECK (hat >= 0 AND dish >= 0 AND gold_pan >= 0 AND iron_pan >= 0 AND junk_pan >= 0)
);
