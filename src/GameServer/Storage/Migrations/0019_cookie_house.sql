-- A cookie house player's row per season: the team, cookies and their last change, the last top stage of each world
-- that earned a cookie, the mission (-1 still open, 0 declined, else the event_mission row taken) and whether its fee was
-- paid, the join and the two claims (0 for not yet).
CREATE TABLE cookie_users (
    user_id BIGINT NOT NULL REFERENCES users (id),
    season INTEGER NOT NULL,
    team_id INTEGER NOT NULL,
    cookie BIGINT NOT NULL,
    cookie_modified_ms BIGINT NOT NULL,
    cookie_stage INTEGER NOT NULL,
    cookie_stage_ocean INTEGER NOT NULL,
    mission INTEGER NOT NULL,
    fee_paid INTEGER NOT NULL,
    joined_ms BIGINT NOT NULL,
    rewarded_ms BIGINT NOT NULL,
    team_rewarded_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, season),
    CHECK (cookie >= 0 AND team_id >= 1 AND team_id <= 4)
);
