-- The peri tour a player bought in an event number: its pack, first mission stage, start and rewarded stages.
CREATE TABLE peri_tours (
    user_id BIGINT NOT NULL REFERENCES users (id),
    event_number INTEGER NOT NULL,
    standard_id INTEGER NOT NULL,
    start_stage INTEGER NOT NULL,
    reward INTEGER NOT NULL,
    created_ms BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, event_number)
);
