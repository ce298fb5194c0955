-- The players' closed sessions as the client reports them: per counter ("st" the app session, "pt" the play
-- time), the close stamp (Unix milliseconds of local server time) and the seconds counted.
CREATE TABLE session_times (
    user_id BIGINT NOT NULL REFERENCES users (id),
    kind VARCHAR(2) NOT NULL,
    stamp BIGINT NOT NULL,
    seconds INTEGER NOT NULL,
    PRIMARY KEY (user_id, kind, stamp)
);
