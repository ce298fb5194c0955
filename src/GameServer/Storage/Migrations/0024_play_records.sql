-- The server's record of plays: each start it knows of (stamina paid, an unlimited-stamina window, a bonus stage),
-- the one result that took it, whether that result cleared the player's top stage, and what the result already fed
-- (contests, the lucky box), so that every gain of a play stands on one play once.
CREATE TABLE plays (
    id INTEGER PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    kind VARCHAR(12) NOT NULL,
    started_ms BIGINT NOT NULL,
    stage INTEGER NOT NULL,
    result VARCHAR(8) NOT NULL,
    result_ms BIGINT NOT NULL,
    top_stage INTEGER NOT NULL,
    fed VARCHAR(200) NOT NULL
);
CREATE INDEX plays_open ON plays (user_id, season, result_ms);
CREATE INDEX plays_results ON plays (user_id, result_ms);

-- When a world's unlimited-stamina item period began; a lengthening keeps the start.
CREATE TABLE unlimited_periods (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    started_ms BIGINT NOT NULL,
    ends_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season)
);

-- The rewarded adverts the server paid, by placement; a call an advert feeds uses one, once.
CREATE TABLE advert_grants (
    id INTEGER PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users (id),
    placement INTEGER NOT NULL,
    granted_ms BIGINT NOT NULL,
    used_ms BIGINT NOT NULL
);
CREATE INDEX advert_grants_open ON advert_grants (user_id, placement, used_ms);

-- What the server counts per period: boasts, stamina gifts and requests sent and answered per local day of the
-- game clock ("yyyyMMdd", UTC+9), a contest mission's dishes per season, whatever the client's own counters say.
CREATE TABLE gain_counts (
    user_id BIGINT NOT NULL REFERENCES users (id),
    kind VARCHAR(40) NOT NULL,
    period VARCHAR(16) NOT NULL,
    count BIGINT NOT NULL,
    PRIMARY KEY (user_id, kind, period)
);
