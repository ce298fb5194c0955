-- What the player has paid in all and when last, kept with the pay count; older accounts start from their counted orders.
ALTER TABLE user_attrs ADD COLUMN pay_total BIGINT NOT NULL DEFAULT 0;
ALTER TABLE user_attrs ADD COLUMN last_paid_ms BIGINT NOT NULL DEFAULT 0;
UPDATE user_attrs SET
    pay_total = (SELECT COALESCE(SUM(o.price), 0) FROM payment_orders o WHERE o.user_id = user_attrs.user_id AND o.counted = 1),
    last_paid_ms = (SELECT COALESCE(MAX(o.created_ms), 0) FROM payment_orders o WHERE o.user_id = user_attrs.user_id);
