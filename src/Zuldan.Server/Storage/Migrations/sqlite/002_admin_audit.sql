-- What the operator changed, when and from where; only ever appended to.
CREATE TABLE admin_audit (
    id     INTEGER PRIMARY KEY,
    at_ms  INTEGER NOT NULL,
    who    TEXT    NOT NULL,
    action TEXT    NOT NULL,
    item   TEXT    NOT NULL
);
