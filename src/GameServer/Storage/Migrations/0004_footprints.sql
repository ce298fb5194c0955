-- The start-up and purchase step beacons of the clients, as they arrive; the newest are kept.
CREATE TABLE footprints (
    id INTEGER PRIMARY KEY,
    device_id VARCHAR(64) NOT NULL,
    step_type INTEGER NOT NULL,
    step_no INTEGER NOT NULL,
    country VARCHAR(8) NOT NULL,
    os VARCHAR(8) NOT NULL,
    client_version VARCHAR(20) NOT NULL,
    received_ms BIGINT NOT NULL
);
