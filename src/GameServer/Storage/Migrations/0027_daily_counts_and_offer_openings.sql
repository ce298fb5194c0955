-- What a player did in one local day of the game clock ("yyyyMMdd", UTC+9) that a systems row limits per day
-- (stamina gifts and requests sent, requests answered): counted here, whatever the client's own counters say.
CREATE TABLE daily_counts (
    user_id BIGINT NOT NULL REFERENCES users (id),
    kind VARCHAR(40) NOT NULL,
    day CHAR(8) NOT NULL,
    count INTEGER NOT NULL,
    PRIMARY KEY (user_id, kind, day)
);

-- An offer the server opened for a player on its own records (the discount coupon of an event season, the start
-- of a churn offer), numbered within its event; what was bought under it is read from the accepted orders.
CREATE TABLE offer_openings (
    user_id BIGINT NOT NULL REFERENCES users (id),
    event_id INTEGER NOT NULL,
    number INTEGER NOT NULL,
    opened_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, event_id, number)
);
