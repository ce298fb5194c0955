-- The relay pack levels a player bought, per event number: when (the mission's start) and when its reward was paid.
CREATE TABLE relay_levels (
    user_id BIGINT NOT NULL REFERENCES users (id),
    event_number INTEGER NOT NULL,
    level INTEGER NOT NULL,
    standard_id INTEGER NOT NULL,
    created_ms BIGINT NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, event_number, level)
);
