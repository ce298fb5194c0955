-- A banana league player's row per season: the league played, bananas and their last change, the join, the final
-- reward (the row's id, 0 for none yet) and the final rank the client reported without a reward (0 for none).
CREATE TABLE banana_users (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    league INTEGER NOT NULL,
    banana BIGINT NOT NULL,
    banana_modified_ms BIGINT NOT NULL,
    joined_ms BIGINT NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    reward_id INTEGER NOT NULL,
    reported_rank INTEGER NOT NULL,
    PRIMARY KEY (user_id, season),
    CHECK (banana >= 0 AND league >= 0 AND league <= 4)
);
