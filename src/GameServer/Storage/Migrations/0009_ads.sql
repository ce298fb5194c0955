-- Rewarded and interstitial ad views, one row a view, under the server's local day ("yyyyMMdd", UTC+9) they
-- count on: the daily limits of the advert groups read them.
CREATE TABLE ad_views (
    id INTEGER PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users (id),
    day VARCHAR(8) NOT NULL,
    ad_id INTEGER NOT NULL,
    viewed_ms BIGINT NOT NULL
);
CREATE INDEX ad_views_user_day ON ad_views (user_id, day);

-- The player's advert tier and tier history; a player without a row has the server's settings for new accounts.
CREATE TABLE ad_tiers (
    user_id BIGINT PRIMARY KEY REFERENCES users (id),
    tier INTEGER NOT NULL,
    history INTEGER NOT NULL,
    updated_ms BIGINT NOT NULL
);
