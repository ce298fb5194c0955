-- Whether an accepted order still counts in the player's purchase statistics; a developer's flush clears it,
-- while the order itself stays, so it can never be accepted twice.
ALTER TABLE payment_orders ADD COLUMN counted INTEGER NOT NULL DEFAULT 1;

-- The one-time rewards of the older reward calls: a kind ("tutorial", "facebook", ...) and its key, once per player.
CREATE TABLE reward_claims (
    user_id BIGINT NOT NULL REFERENCES users (id),
    kind VARCHAR(16) NOT NULL,
    claim_key BIGINT NOT NULL,
    claimed_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, kind, claim_key)
);
