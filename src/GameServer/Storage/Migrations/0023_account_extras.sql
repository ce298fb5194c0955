-- The player's agreement times.
CREATE TABLE user_agreements (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    personal_info_ms BIGINT NOT NULL,
    terms_of_use_ms BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL
);

-- Named per-player values of the account calls (player id, member number, offline state, profile properties).
CREATE TABLE user_settings (
    user_id BIGINT NOT NULL REFERENCES users (id),
    name VARCHAR(40) NOT NULL,
    value TEXT NOT NULL,
    updated_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, name)
);

-- Further platform logins bound to an account; a platform id belongs to one account at most.
CREATE TABLE platform_links (
    platform VARCHAR(20) NOT NULL,
    platform_id VARCHAR(80) NOT NULL,
    user_id BIGINT NOT NULL REFERENCES users (id),
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (platform, platform_id)
);
CREATE INDEX platform_links_user ON platform_links (user_id);

-- A one-time number that moves an account to another device; only its salted digest is kept.
CREATE TABLE account_otps (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    salt CHAR(32) NOT NULL,
    digest CHAR(64) NOT NULL,
    expires_ms BIGINT NOT NULL
);

-- What the calls to services this machine lacks (trackers, webhooks, pushes) would have sent; only the newest are kept.
CREATE TABLE service_records (
    id INTEGER PRIMARY KEY,
    user_id BIGINT NOT NULL,
    device_id VARCHAR(64) NOT NULL,
    path VARCHAR(100) NOT NULL,
    body TEXT NOT NULL,
    created_ms BIGINT NOT NULL
);
