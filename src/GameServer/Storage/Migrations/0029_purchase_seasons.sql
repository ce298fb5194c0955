-- The game clock's time a purchase ticket was issued at: an always-on offer's purchase (a relay level, a peri tour) is
-- filed under the season running then, however late its receipt comes. 0 for older tickets, which are filed under the
-- season running at the acceptance.
ALTER TABLE payment_tickets ADD COLUMN game_ms BIGINT NOT NULL DEFAULT 0;

-- The game clock's time of the player's last log-in that handed out the sheets: the always-on seasons the client
-- shows are those running then, and a purchase's answer speaks of those. 0 before it was kept (the seasons running now).
ALTER TABLE users ADD COLUMN login_ms BIGINT NOT NULL DEFAULT 0;
