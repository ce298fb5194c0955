-- The challenge missions: per group the achievement row of its current level, the progress the client reported
-- and the time its reward was taken (empty until then).
CREATE TABLE user_achieves (
    user_id BIGINT NOT NULL REFERENCES users (id),
    group_id INTEGER NOT NULL,
    achieve_id INTEGER NOT NULL,
    progress BIGINT NOT NULL,
    received VARCHAR(32) NOT NULL,
    PRIMARY KEY (user_id, group_id)
);

-- Daily mission rewards taken, one per mission and local day ("yyyyMMdd"): the flag the client writes can lose
-- its marks, this cannot.
CREATE TABLE daily_mission_claims (
    user_id BIGINT NOT NULL REFERENCES users (id),
    day VARCHAR(8) NOT NULL,
    mission_id INTEGER NOT NULL,
    claimed_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, day, mission_id)
);

-- The beanstalk of one event number: the day's water and reward level, reset at local midnight.
CREATE TABLE bean_users (
    user_id BIGINT NOT NULL REFERENCES users (id),
    event_number INTEGER NOT NULL,
    water INTEGER NOT NULL,
    reward_level INTEGER NOT NULL,
    last_rewarded VARCHAR(32) NOT NULL,
    last_updated_day VARCHAR(8) NOT NULL,
    PRIMARY KEY (user_id, event_number)
);
