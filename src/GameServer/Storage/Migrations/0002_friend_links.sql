-- The player's messenger friends the server knows, by the friend's platform id (players and not), with the
-- times of the last gifts, requests and invitations and the friendship points between the two.
CREATE TABLE friend_links (
    user_id BIGINT NOT NULL REFERENCES users (id),
    friend_platform_id VARCHAR(80) NOT NULL,
    inv_cv INTEGER NOT NULL,
    invite_cnt INTEGER NOT NULL,
    invite_send_tm BIGINT NOT NULL,
    heart_send_tm BIGINT NOT NULL,
    berry_send_tm BIGINT NOT NULL,
    sleep_user_send_tm BIGINT NOT NULL,
    heart_request_tm BIGINT NOT NULL,
    berry_request_tm BIGINT NOT NULL,
    friendship_point BIGINT NOT NULL,
    friendship_updated_tm BIGINT NOT NULL,
    PRIMARY KEY (user_id, friend_platform_id)
);
