-- Gateway payments: made by a player, paid (or not) on the gateway's page, verified once for coins.
CREATE TABLE payments (
    authority    TEXT    PRIMARY KEY,
    player_id    BIGINT  NOT NULL REFERENCES players(id),
    product_id   TEXT    NOT NULL,
    amount       INTEGER NOT NULL,
    coins        INTEGER NOT NULL,
    status       TEXT    NOT NULL,
    created_ms   BIGINT  NOT NULL,
    completed_ms BIGINT,
    verified_ms  BIGINT
);
CREATE INDEX payments_player ON payments(player_id, created_ms);
