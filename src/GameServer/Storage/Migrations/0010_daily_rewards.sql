-- Spot-event grants the server itself records: one message kind per permanent row and daily window.
CREATE TABLE spot_grants (
    user_id BIGINT NOT NULL REFERENCES users (id),
    row_id INTEGER NOT NULL,
    window_open_ms BIGINT NOT NULL,
    m_type INTEGER NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, row_id, window_open_ms, m_type)
);

-- Weekly attendance per type: the last check-in in days since 1970 (local day), the week it counts in and the count.
CREATE TABLE attendance (
    user_id BIGINT NOT NULL REFERENCES users (id),
    attend_type INTEGER NOT NULL,
    last_days DOUBLE PRECISION NOT NULL,
    week INTEGER NOT NULL,
    times INTEGER NOT NULL,
    start_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, attend_type)
);

-- The daily roulette: the latest spin (Unix seconds) and the spins of that local day.
CREATE TABLE roulette_spins (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    last_reward BIGINT NOT NULL,
    reward_count INTEGER NOT NULL
);
