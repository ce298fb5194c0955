-- The digest of each platform id's login secret, taken at the id's first use; the secret itself is never kept.
CREATE TABLE login_secrets (
    platform_id VARCHAR(80) NOT NULL PRIMARY KEY,
    digest VARCHAR(64) NOT NULL,
    created_ms BIGINT NOT NULL
);
