-- The contests' seasons of the desktop schedule: dated from the server clock when each season began.
CREATE TABLE contest_seasons (
    event_id INTEGER NOT NULL,
    season INTEGER NOT NULL,
    start_ms BIGINT NOT NULL,
    entry_ms BIGINT NOT NULL,
    reward_ms BIGINT NOT NULL,
    end_ms BIGINT NOT NULL,
    PRIMARY KEY (event_id, season)
);

-- The rival accounts every contest group is filled with; the seed makes each rival's pace.
CREATE TABLE contest_rivals (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    seed INTEGER NOT NULL
);

-- One group per joined player, contest and season: the player and the rivals drawn for it.
CREATE TABLE contest_groups (
    event_id INTEGER NOT NULL,
    season INTEGER NOT NULL,
    user_id BIGINT NOT NULL REFERENCES users (id),
    criteria VARCHAR(32) NOT NULL,
    criteria_value INTEGER NOT NULL,
    rival_ids VARCHAR(400) NOT NULL,
    formed_ms BIGINT NOT NULL,
    PRIMARY KEY (event_id, season, user_id)
);

-- A star cafe player's row per season: score, tokens, stamps, the last stage grant of tokens and the final reward.
CREATE TABLE starcafe_users (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    coin BIGINT NOT NULL,
    coin_modified_ms BIGINT NOT NULL,
    token BIGINT NOT NULL,
    stamp INTEGER NOT NULL,
    stage_tokens INTEGER NOT NULL,
    doubled INTEGER NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    joined_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season),
    CHECK (coin >= 0 AND token >= 0 AND stamp >= 0)
);

-- Today's menu missions of a joined player ("menu:count:goal,..."), per local server day.
CREATE TABLE starcafe_missions (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    day VARCHAR(8) NOT NULL,
    mission VARCHAR(200) NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season, day)
);

-- Watched order adverts, each good for one order.
CREATE TABLE starcafe_ad_grants (
    id INTEGER PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    granted_ms BIGINT NOT NULL,
    consumed_ms BIGINT NOT NULL
);
CREATE INDEX starcafe_ad_grants_user ON starcafe_ad_grants (user_id, season);

-- The charity variant's community total of a season.
CREATE TABLE starcafe_hearts (
    season INTEGER NOT NULL PRIMARY KEY,
    total BIGINT NOT NULL
);
