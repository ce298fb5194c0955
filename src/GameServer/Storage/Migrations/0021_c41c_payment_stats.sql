-- Whether an accepted order still counts in the player's purchase statistics; a developer's flush clears it,
-- while the order itself stays, so it can never be accepted twice.
ALTER TABLE payment_orders ADD COLUMN counted INTEGER NOT NULL DEFAULT 1;
