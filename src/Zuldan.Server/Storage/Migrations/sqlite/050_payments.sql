-- Gateway payments: made by a player, paid (or not) on the gateway's page, verified once for coins.
CREATE TABLE payments (
    authority    TEXT    PRIMARY KEY,
    player_id    INTEGER NOT NULL REFERENCES players(id),
    product_id   TEXT    NOT NULL,
    amount       INTEGER NOT NULL,
    coins        INTEGER NOT NULL,
    status       TEXT    NOT NULL,
    created_ms   INTEGER NOT NULL,
    completed_ms INTEGER,
    verified_ms  INTEGER
) WITHOUT ROWID;
CREATE INDEX payments_player ON payments(player_id, created_ms);
