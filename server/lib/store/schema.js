"use strict";
// The tables, the same on SQLite and PostgreSQL. Times are milliseconds since 1970 (UTC), as the
// server received the message. Each migration runs once, in order, in one transaction. The
// session tables are here; each message table comes with its kind in ../messages.js.
const { KINDS } = require("../messages");

// The server's own tables: the players' latest PlayerInfo, the sessions and their connections.
const SESSION_TABLES = {
  1: () => [
    `CREATE TABLE players (
          player_id TEXT PRIMARY KEY,
          name TEXT, avatar TEXT, app_version INTEGER, platform INTEGER,
          operating_system TEXT, device_model TEXT, pack TEXT,
          first_seen_at BIGINT NOT NULL, last_seen_at BIGINT NOT NULL)`,
    `CREATE TABLE sessions (
          id TEXT PRIMARY KEY,
          player_id TEXT,
          started_at BIGINT NOT NULL, last_seen_at BIGINT NOT NULL,
          ended_at BIGINT, end_reason TEXT,
          connections INTEGER NOT NULL)`,
    `CREATE INDEX sessions_player ON sessions (player_id, started_at)`,
    `CREATE INDEX sessions_started ON sessions (started_at)`,
    `CREATE TABLE connections (
          id TEXT PRIMARY KEY,
          session_id TEXT, player_id TEXT,
          instance TEXT NOT NULL, remote TEXT,
          app_version INTEGER, platform INTEGER, operating_system TEXT, device_model TEXT, pack TEXT,
          started_at BIGINT NOT NULL, ended_at BIGINT, end_reason TEXT)`,
    `CREATE INDEX connections_session ON connections (session_id)`,
  ],
};

const SESSION_TABLE_NAMES = ["players", "sessions", "connections"];

/** [{version, statements}] in order of version: the session tables first, then the kinds in list order. */
function migrations(dialect) {
  const byVersion = new Map();
  const add = (steps) => {
    for (const [v, make] of Object.entries(steps || {})) {
      const version = Number(v);
      if (!byVersion.has(version)) byVersion.set(version, []);
      byVersion.get(version).push(...make(dialect));
    }
  };
  add(SESSION_TABLES);
  for (const k of KINDS) add(k.migrations);
  return [...byVersion].sort((a, b) => a[0] - b[0]).map(([version, statements]) => ({ version, statements }));
}

const LATEST_VERSION = migrations("sqlite").at(-1).version;

module.exports = { migrations, LATEST_VERSION, SESSION_TABLE_NAMES };
