-- Accounts, each bound to the device that made it (or moved it with a re-login).
CREATE TABLE users (
    id INTEGER PRIMARY KEY,
    platform_id VARCHAR(80) NOT NULL,
    device_id VARCHAR(64) NOT NULL,
    status INTEGER NOT NULL,
    created_ms BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    sess_tm BIGINT NOT NULL,
    push_disabled INTEGER NOT NULL,
    msg_blocked INTEGER NOT NULL,
    msg_blocked_strawberry INTEGER NOT NULL,
    my_word VARCHAR(200) NOT NULL
);
CREATE UNIQUE INDEX users_platform ON users (platform_id);
CREATE INDEX users_device ON users (device_id);

CREATE TABLE user_attrs (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    coin BIGINT NOT NULL,
    cash BIGINT NOT NULL,
    heart BIGINT NOT NULL,
    heart_changed_ms BIGINT NOT NULL,
    strawberry BIGINT NOT NULL,
    strawberry_changed_ms BIGINT NOT NULL,
    pay_count BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    CHECK (coin >= 0 AND cash >= 0 AND heart >= 0 AND strawberry >= 0)
);

CREATE TABLE profiles (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    name VARCHAR(200) NOT NULL,
    img_url VARCHAR(1000) NOT NULL,
    img_url_ex VARCHAR(1000) NOT NULL,
    img_visible INTEGER NOT NULL,
    gender INTEGER NOT NULL,
    etc VARCHAR(4000) NOT NULL,
    flag INTEGER NOT NULL,
    changed_cnt INTEGER NOT NULL,
    age INTEGER NOT NULL,
    birthday VARCHAR(20) NOT NULL,
    age_updated_ms BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL
);

CREATE TABLE items (
    user_id BIGINT NOT NULL REFERENCES users (id),
    item_id INTEGER NOT NULL,
    item_count BIGINT NOT NULL,
    expire_at_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, item_id),
    CHECK (item_count >= 0)
);

-- The player's position in each world.
CREATE TABLE stage_infos (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    current_stage INTEGER NOT NULL,
    current_episode INTEGER NOT NULL,
    PRIMARY KEY (user_id, season)
);

-- One row per opened or played stage; a newly opened stage holds the placeholder (stage_num 1, score 0).
CREATE TABLE stages (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    stage INTEGER NOT NULL,
    score BIGINT NOT NULL,
    play_time INTEGER NOT NULL,
    star_cnt INTEGER NOT NULL,
    stage_num INTEGER NOT NULL,
    star_rewarded BIGINT NOT NULL,
    got_material INTEGER NOT NULL,
    cl_rwd_normal VARCHAR(200) NOT NULL,
    cl_rwd_hard VARCHAR(200) NOT NULL,
    cl_rwd_very_hard VARCHAR(200) NOT NULL,
    bonus_stage_reward_level VARCHAR(200) NOT NULL,
    PRIMARY KEY (user_id, season, stage)
);

CREATE TABLE user_flags (
    user_id BIGINT NOT NULL REFERENCES users (id),
    flag_key VARCHAR(64) NOT NULL,
    flag_value TEXT NOT NULL,
    updated_s BIGINT NOT NULL,
    PRIMARY KEY (user_id, flag_key)
);

-- Answers of applied requests by user, "dummy" value and the digest of the whole parameter text, so a
-- resent request is answered, not applied again.
CREATE TABLE request_log (
    user_id BIGINT NOT NULL,
    dummy VARCHAR(24) NOT NULL,
    request_hash CHAR(64) NOT NULL,
    path VARCHAR(200) NOT NULL,
    reply TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, dummy, request_hash)
);
CREATE INDEX request_log_age ON request_log (created_ms);
