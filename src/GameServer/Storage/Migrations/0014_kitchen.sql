-- The kitchen: the last row cooked of each food (and the claimed collection entries, by their own type).
CREATE TABLE user_foods (
    user_id BIGINT NOT NULL REFERENCES users (id),
    food_type INTEGER NOT NULL,
    row_id INTEGER NOT NULL,
    created_ms BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    PRIMARY KEY (user_id, food_type)
);

-- The one cooking in the pot: its row, type, start (Unix seconds) and cooking time in seconds.
CREATE TABLE now_cooking (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    row_id INTEGER NOT NULL,
    food_type INTEGER NOT NULL,
    start_s BIGINT NOT NULL,
    need_time INTEGER NOT NULL
);

-- The local day of the last daily-food grant.
CREATE TABLE kitchen_connects (
    user_id BIGINT NOT NULL PRIMARY KEY REFERENCES users (id),
    last_day BIGINT NOT NULL
);
