-- Single-use purchase tickets: one per purchase started, bound to the user and the payment row.
CREATE TABLE payment_tickets (
    ticket VARCHAR(64) NOT NULL PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users (id),
    payment_id INTEGER NOT NULL,
    gift_target_id BIGINT NOT NULL,
    created_ms BIGINT NOT NULL,
    used_ms BIGINT NOT NULL
);
CREATE INDEX payment_tickets_user ON payment_tickets (user_id);

-- Accepted store orders, each once; the reply of its acceptance answers a repeat.
CREATE TABLE payment_orders (
    order_id VARCHAR(100) NOT NULL PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users (id),
    payment_id INTEGER NOT NULL,
    product_id VARCHAR(200) NOT NULL,
    cash BIGINT NOT NULL,
    price BIGINT NOT NULL,
    reply TEXT NOT NULL,
    created_ms BIGINT NOT NULL
);
CREATE INDEX payment_orders_user ON payment_orders (user_id, created_ms);
