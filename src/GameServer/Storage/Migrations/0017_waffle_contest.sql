-- A waffle shop player's row per season, made at the join: score and its last change, toppings and plain waffles
-- held (i_), topped waffles ready (w_), whether the mission's stock was carried over, and the final reward.
CREATE TABLE waffle_users (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    score BIGINT NOT NULL,
    score_modified_ms BIGINT NOT NULL,
    i_ice_cream BIGINT NOT NULL,
    i_chocolate BIGINT NOT NULL,
    i_cream BIGINT NOT NULL,
    i_blueberry BIGINT NOT NULL,
    i_waffle BIGINT NOT NULL,
    w_ice_cream BIGINT NOT NULL,
    w_chocolate BIGINT NOT NULL,
    w_cream BIGINT NOT NULL,
    w_blueberry BIGINT NOT NULL,
    carried INTEGER NOT NULL,
    joined_ms BIGINT NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season),
    CHECK (score >= 0 AND i_ice_cream >= 0 AND i_chocolate >= 0 AND i_cream >= 0 AND i_blueberry >= 0 AND i_waffle >= 0
           AND w_ice_cream >= 0 AND w_chocolate >= 0 AND w_cream >= 0 AND w_blueberry >= 0)
);
