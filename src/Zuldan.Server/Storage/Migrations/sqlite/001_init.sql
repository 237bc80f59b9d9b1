-- Accounts: one row per player; device and e-mail logins are optional columns of it.
CREATE TABLE players (
    id            INTEGER PRIMARY KEY, -- players are never deleted, so ids are never reused
    public_id     TEXT    NOT NULL UNIQUE,
    device_id     TEXT,
    email         TEXT,
    password_hash TEXT,
    username      TEXT,
    display_name  TEXT,
    avatar_url    TEXT,
    created_ms    INTEGER NOT NULL
);

-- Partial indexes: most accounts have only one of the two logins, and absent ones cost nothing.
CREATE UNIQUE INDEX players_device ON players(device_id) WHERE device_id IS NOT NULL;
CREATE UNIQUE INDEX players_email ON players(email) WHERE email IS NOT NULL;

-- Keyed by the token's digest alone (no row id): one b-tree to insert into per sign-in.
CREATE TABLE sessions (
    token_hash BLOB    PRIMARY KEY,
    player_id  INTEGER NOT NULL REFERENCES players(id),
    expires_ms INTEGER NOT NULL
) WITHOUT ROWID;
CREATE INDEX sessions_expiry ON sessions(expires_ms);

CREATE TABLE statistics (
    player_id  INTEGER NOT NULL REFERENCES players(id),
    name       TEXT    NOT NULL,
    value      INTEGER NOT NULL,
    updated_ms INTEGER NOT NULL,
    PRIMARY KEY (player_id, name)
);
CREATE INDEX statistics_board ON statistics(name, value DESC, player_id);

CREATE TABLE inventory (
    player_id INTEGER NOT NULL REFERENCES players(id),
    currency  TEXT    NOT NULL,
    amount    INTEGER NOT NULL,
    PRIMARY KEY (player_id, currency)
);

-- One row per redeeming account: the primary key is what makes a code redeemable once.
CREATE TABLE referrals (
    redeemer_id INTEGER PRIMARY KEY REFERENCES players(id),
    referrer_id INTEGER NOT NULL REFERENCES players(id),
    created_ms  INTEGER NOT NULL
);

CREATE TABLE title_data (
    key   TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE server_settings (
    key   TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE exams (
    number       INTEGER PRIMARY KEY,
    document     BLOB    NOT NULL,
    published_ms INTEGER NOT NULL
);

CREATE TABLE exam_pictures (
    exam_number  INTEGER NOT NULL REFERENCES exams(number) ON DELETE CASCADE,
    name         TEXT    NOT NULL,
    content_type TEXT    NOT NULL,
    data         BLOB    NOT NULL,
    PRIMARY KEY (exam_number, name)
);
