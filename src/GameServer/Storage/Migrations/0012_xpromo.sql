-- The cross-promotion server's user promos: one player (by platform id) taking part in one promotion.
-- Dates are Unix milliseconds; the replies write them in the server's local time (UTC + 9 hours).
CREATE TABLE user_promos (
    id INTEGER PRIMARY KEY,
    platform_id VARCHAR(80) NOT NULL,
    promo_id INTEGER NOT NULL,
    val BIGINT NOT NULL,
    req_type INTEGER NOT NULL,
    status INTEGER NOT NULL,
    path INTEGER NOT NULL,
    added INTEGER NOT NULL,
    created_ms BIGINT NOT NULL,
    modified_ms BIGINT NOT NULL,
    expired_ms BIGINT NOT NULL
);
CREATE INDEX user_promos_platform ON user_promos (platform_id, promo_id);

-- A cross-promotion reward message names its promotion.
ALTER TABLE mailbox ADD COLUMN xpromo_id VARCHAR(20) NOT NULL DEFAULT '';
