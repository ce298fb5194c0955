-- An offer the server opened for a player on its own records (the discount coupon of an event season, the start
-- of a churn offer), numbered within its event; what was bought under it is read from the accepted orders.
CREATE TABLE offer_openings (
    user_id BIGINT NOT NULL REFERENCES users (id),
    event_id INTEGER NOT NULL,
    number INTEGER NOT NULL,
    opened_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, event_id, number)
);
