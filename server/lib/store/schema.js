"use strict";
// The tables, the same on SQLite and PostgreSQL. Times are milliseconds since 1970 (UTC), as the
// server received the message. Each migration runs once, in order, in one transaction. The
// session tables are here; each message table comes with its kind in ../messages.js.
const { KINDS } = require("../messages");

/**
 * Per player and level, from the reports that match `where` (a condition on level_reports r):
 * the rows level_players keeps. The failures before the first completion are those with a lower
 * row id, the order the reports were stored in.
 */
function PER_PLAYER_LEVEL(where) {
  return `SELECT player_id, level, SUM(s) AS started, SUM(c) AS completed, SUM(f) AS failed,
      MIN(received_at) AS first_at, MAX(received_at) AS last_at, MAX(win_id) AS won_id,
      CASE WHEN MAX(win_id) IS NULL THEN NULL ELSE SUM(CASE WHEN f = 1 AND id < win_id THEN 1 ELSE 0 END) END AS fails_before_win
    FROM (SELECT COALESCE(r.player_id, '') AS player_id, r.level, r.id, r.received_at,
            CASE WHEN r.name = 'LevelStart' THEN 1 ELSE 0 END AS s,
            CASE WHEN r.name = 'LevelComplete' THEN 1 ELSE 0 END AS c,
            CASE WHEN r.name = 'LevelFail' THEN 1 ELSE 0 END AS f,
            MIN(CASE WHEN r.name = 'LevelComplete' THEN r.id END) OVER (PARTITION BY COALESCE(r.player_id, ''), r.level) AS win_id
          FROM level_reports r WHERE ${where}) x
    GROUP BY player_id, level`;
}

// The server's own tables: the players' latest PlayerInfo, the sessions and their connections,
// and the running totals per player and level that each batch of level reports keeps up to date.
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
  // Reads that no longer scan the reports: the time ranges the views and the clean-up use, and
  // the running totals (the message tables' own indexes of this version are with their kinds).
  2: () => [
    `CREATE INDEX connections_started ON connections (started_at)`,
    `CREATE INDEX connections_player ON connections (player_id)`,
    `CREATE INDEX sessions_last_seen ON sessions (last_seen_at)`,
    `CREATE INDEX players_version ON players (app_version, platform)`,
    `CREATE INDEX players_last_seen ON players (last_seen_at)`,
    // One row per player and level: reports of each kind, first and last receive time, the first
    // completion's row id and the failures before it. Reports without a player id count under ''.
    `CREATE TABLE level_players (
          player_id TEXT NOT NULL, level INTEGER NOT NULL,
          started INTEGER NOT NULL, completed INTEGER NOT NULL, failed INTEGER NOT NULL,
          first_at BIGINT NOT NULL, last_at BIGINT NOT NULL,
          won_id BIGINT, fails_before_win INTEGER,
          PRIMARY KEY (player_id, level))`,
    `CREATE INDEX level_players_level ON level_players (level)`,
    `INSERT INTO level_players (player_id, level, started, completed, failed, first_at, last_at, won_id, fails_before_win)
         ${PER_PLAYER_LEVEL("1 = 1")}`,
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

module.exports = { migrations, LATEST_VERSION, SESSION_TABLE_NAMES, PER_PLAYER_LEVEL };
