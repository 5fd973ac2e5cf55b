-- Players, their sessions, run tickets, best scores per board, submissions answered, events and remote settings.

CREATE TABLE players (
    id          uuid PRIMARY KEY,
    install_id  uuid NOT NULL UNIQUE,
    name        text NOT NULL,
    -- SHA-256 of the current session token: a new session replaces it, so the old token stops working.
    token_hash  bytea NOT NULL UNIQUE,
    created_at  timestamptz NOT NULL DEFAULT now()
);

CREATE TABLE runs (
    id          uuid PRIMARY KEY,
    player_id   uuid NOT NULL REFERENCES players (id),
    board       text NOT NULL,
    issued_at   timestamptz NOT NULL,
    expires_at  timestamptz NOT NULL
);
CREATE INDEX runs_expires ON runs (expires_at);

-- One row per player and board: the best score. rank_key orders a board (see RankKey.cs): the score high to low,
-- then the earlier achievement, then the player id high to low; Redis sorted sets use the same number.
CREATE TABLE best_scores (
    board        text NOT NULL,
    player_id    uuid NOT NULL REFERENCES players (id),
    score        integer NOT NULL CHECK (score >= 0),
    achieved_at  timestamptz NOT NULL,
    rank_key     bigint NOT NULL,
    duration_ms  integer NOT NULL,
    level        integer NOT NULL,
    coins        integer NOT NULL,
    run_id       uuid,
    verified     boolean NOT NULL DEFAULT false,
    updated_at   timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (board, player_id)
);
CREATE INDEX best_scores_order ON best_scores (board, rank_key DESC, player_id DESC);
-- Rows changed while a Redis board was being rebuilt are applied again after it.
CREATE INDEX best_scores_updated ON best_scores (board, updated_at);

-- Every score submission answered, by its Idempotency-Key: a repeat gets the stored answer and changes nothing.
CREATE TABLE submissions (
    player_id     uuid NOT NULL,
    board         text NOT NULL,
    idem_key      uuid NOT NULL,
    request_hash  bytea NOT NULL,
    -- set in the submission's transaction; the answer (with its rank, counted after the commit) right after it
    improved      boolean,
    best_key      bigint,
    response      text,
    created_at    timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (player_id, board, idem_key)
);
CREATE INDEX submissions_created ON submissions (created_at);

-- Usage events, stored once by their id however often a client sends them.
CREATE TABLE events (
    id           uuid PRIMARY KEY,
    player_id    uuid NOT NULL,
    name         text NOT NULL,
    time         timestamptz NOT NULL,
    received_at  timestamptz NOT NULL DEFAULT now(),
    payload      jsonb NOT NULL
);
CREATE INDEX events_received ON events (received_at);

-- Remote settings: the newest row is served.
CREATE TABLE remote_config (
    id      bigserial PRIMARY KEY,
    body    text NOT NULL,
    etag    text NOT NULL,
    set_at  timestamptz NOT NULL DEFAULT now()
);
