-- Coupon numbers with their rewards ("type:sub:count" comma list), how often they may be used in all and until when.
CREATE TABLE coupons (
    code VARCHAR(12) NOT NULL PRIMARY KEY,
    item_ids VARCHAR(400) NOT NULL,
    max_uses INTEGER NOT NULL,
    use_count INTEGER NOT NULL,
    expires_ms BIGINT NOT NULL
);

-- One use of a coupon per player.
CREATE TABLE coupon_uses (
    code VARCHAR(12) NOT NULL REFERENCES coupons (code),
    user_id BIGINT NOT NULL REFERENCES users (id),
    used_ms BIGINT NOT NULL,
    PRIMARY KEY (code, user_id)
);

-- Error reports of the clients, kept on this machine; only the newest are kept.
CREATE TABLE monitor_reports (
    id INTEGER PRIMARY KEY,
    created_ms BIGINT NOT NULL,
    game_id VARCHAR(20) NOT NULL,
    user_id VARCHAR(20) NOT NULL,
    version VARCHAR(20) NOT NULL,
    message TEXT NOT NULL,
    report_data TEXT NOT NULL,
    device_name VARCHAR(200) NOT NULL,
    os VARCHAR(8) NOT NULL,
    market VARCHAR(20) NOT NULL
);
