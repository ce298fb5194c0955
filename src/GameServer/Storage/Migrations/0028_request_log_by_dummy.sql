-- The stored answers keyed by "dummy" (the client's clock) first: new answers land at the key's end, so a group of
-- writes by many players touches one or two pages of the key instead of one page per player.
CREATE TABLE request_log_by_dummy (
    user_id BIGINT NOT NULL,
    dummy VARCHAR(24) NOT NULL,
    request_hash CHAR(64) NOT NULL,
    path VARCHAR(200) NOT NULL,
    reply TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (dummy, user_id, request_hash)
);
INSERT INTO request_log_by_dummy (user_id, dummy, request_hash, path, reply, created_ms)
    SELECT user_id, dummy, request_hash, path, reply, created_ms FROM request_log;
DROP TABLE request_log;
ALTER TABLE request_log_by_dummy RENAME TO request_log;
CREATE INDEX request_log_age ON request_log (created_ms);
