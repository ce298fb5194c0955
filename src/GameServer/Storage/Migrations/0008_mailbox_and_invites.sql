-- Each player's mailbox: what friends and the game sent, per receiver, until the receiver takes or deletes it.
CREATE TABLE mailbox (
    id INTEGER PRIMARY KEY,
    receiver_id BIGINT NOT NULL REFERENCES users (id),
    sender BIGINT NOT NULL,
    tm BIGINT NOT NULL,
    m_type INTEGER NOT NULL,
    payment_id VARCHAR(40) NOT NULL,
    item_ids VARCHAR(400) NOT NULL,
    title VARCHAR(200) NOT NULL,
    msg_text VARCHAR(400) NOT NULL,
    persistent INTEGER NOT NULL
);
CREATE INDEX mailbox_receiver ON mailbox (receiver_id, tm);

-- When a player last sent each kind of friend message (gift, request, wake-up) to each friend.
CREATE TABLE friend_sends (
    user_id BIGINT NOT NULL REFERENCES users (id),
    receiver_id BIGINT NOT NULL,
    kind INTEGER NOT NULL,
    sent_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, receiver_id, kind)
);

-- Invitations of messenger friends who do not play yet, one per friend and campaign.
CREATE TABLE invites (
    user_id BIGINT NOT NULL REFERENCES users (id),
    friend_platform_id VARCHAR(80) NOT NULL,
    campaign INTEGER NOT NULL,
    sent_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, friend_platform_id, campaign)
);
CREATE INDEX invites_time ON invites (user_id, sent_ms);

-- The invitation campaign rewards a player has claimed, each once.
CREATE TABLE invite_rewards (
    user_id BIGINT NOT NULL REFERENCES users (id),
    reward_id INTEGER NOT NULL,
    claimed_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, reward_id)
);
