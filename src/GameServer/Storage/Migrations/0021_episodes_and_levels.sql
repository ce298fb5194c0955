-- A player's own record of an episode of a world: the friends who helped open it and how it was opened.
CREATE TABLE episode_records (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    episode INTEGER NOT NULL,
    friends VARCHAR(2000) NOT NULL,
    unlock_method VARCHAR(16) NOT NULL,
    unlock_start_ms BIGINT NOT NULL,
    modified_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season, episode)
);

-- A player's level, experience and won, lost and tied plays.
CREATE TABLE user_levels (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    level BIGINT NOT NULL,
    exp BIGINT NOT NULL,
    win BIGINT NOT NULL,
    lose BIGINT NOT NULL,
    tie BIGINT NOT NULL
);
