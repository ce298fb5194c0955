-- A kitchen contest player's row per season: forks and their last change, the contest foods finished and not yet
-- scored (food types joined by ","), the join and the final reward. A row with joined_ms 0 has not joined yet.
CREATE TABLE kitchen_contest_users (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    fork BIGINT NOT NULL,
    fork_modified_ms BIGINT NOT NULL,
    pending VARCHAR(200) NOT NULL,
    joined_ms BIGINT NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season),
    CHECK (fork >= 0)
);
