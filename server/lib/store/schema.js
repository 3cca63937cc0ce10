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
  return `SELECT player_id, level, COUNT(*) AS reports, SUM(s) AS started, SUM(c) AS completed, SUM(f) AS failed,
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

/** Sets each session's report count and highest level from the level reports it holds. */
const SESSION_COUNTS_BACKFILL = `UPDATE sessions SET
      level_reports = (SELECT COUNT(*) FROM level_reports l WHERE l.session_id = sessions.id),
      top_level = (SELECT MAX(level) FROM level_reports l WHERE l.session_id = sessions.id)`;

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
  2: (dialect) => [
    `CREATE INDEX connections_started ON connections (started_at)`,
    `CREATE INDEX connections_player ON connections (player_id)`,
    `CREATE INDEX sessions_last_seen ON sessions (last_seen_at)`,
    `CREATE INDEX players_version ON players (app_version, platform)`,
    `CREATE INDEX players_last_seen ON players (last_seen_at)`,
    // One row per player and level: reports of each kind, first and last receive time, the first
    // completion's row id and the failures before it. Reports without a player id count under ''.
    // Kept in level order (the views sum it level by level), with the per-player look-ups beside it.
    `CREATE TABLE level_players (
          level INTEGER NOT NULL, player_id TEXT NOT NULL, reports INTEGER NOT NULL,
          started INTEGER NOT NULL, completed INTEGER NOT NULL, failed INTEGER NOT NULL,
          first_at BIGINT NOT NULL, last_at BIGINT NOT NULL,
          won_id BIGINT, fails_before_win INTEGER,
          PRIMARY KEY (level, player_id))${dialect === "pg" ? "" : " WITHOUT ROWID"}`,
    `CREATE INDEX level_players_player ON level_players (player_id, level, last_at)`,
    `INSERT INTO level_players (player_id, level, reports, started, completed, failed, first_at, last_at, won_id, fails_before_win)
         ${PER_PLAYER_LEVEL("1 = 1")}`,
    // Per level, over all time: reports of each kind and distinct players (who reached it, started
    // it, completed it, did both); failures before a first win and completion times, counted by value;
    // each player's highest level and last report. A dashboard reads a few rows per level from them.
    `CREATE TABLE level_totals (
          level INTEGER PRIMARY KEY, started BIGINT NOT NULL, completed BIGINT NOT NULL, failed BIGINT NOT NULL,
          reached BIGINT NOT NULL, players BIGINT NOT NULL, players_completed BIGINT NOT NULL, starters_won BIGINT NOT NULL)`,
    `CREATE TABLE level_fails (level INTEGER NOT NULL, fails INTEGER NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (level, fails))`,
    `CREATE TABLE level_times (level INTEGER NOT NULL, time_play INTEGER NOT NULL, completions BIGINT NOT NULL, PRIMARY KEY (level, time_play))`,
    `CREATE TABLE player_top (player_id TEXT PRIMARY KEY, top_level INTEGER NOT NULL, last_at BIGINT NOT NULL)`,
    `CREATE INDEX player_top_last ON player_top (last_at)`,
    `INSERT INTO level_totals (level, started, completed, failed, reached, players, players_completed, starters_won)
         SELECT level, SUM(started), SUM(completed), SUM(failed),
           SUM(CASE WHEN player_id <> '' THEN 1 ELSE 0 END),
           SUM(CASE WHEN player_id <> '' AND started > 0 THEN 1 ELSE 0 END),
           SUM(CASE WHEN player_id <> '' AND completed > 0 THEN 1 ELSE 0 END),
           SUM(CASE WHEN player_id <> '' AND started > 0 AND completed > 0 THEN 1 ELSE 0 END)
         FROM level_players GROUP BY level`,
    `INSERT INTO level_fails (level, fails, players)
         SELECT level, fails_before_win, COUNT(*) FROM level_players WHERE player_id <> '' AND won_id IS NOT NULL GROUP BY level, fails_before_win`,
    `INSERT INTO level_times (level, time_play, completions)
         SELECT level, time_play, COUNT(*) FROM level_reports WHERE name = 'LevelComplete' GROUP BY level, time_play`,
    `INSERT INTO player_top (player_id, top_level, last_at)
         SELECT player_id, MAX(level), MAX(last_at) FROM level_players WHERE player_id <> '' GROUP BY player_id`,
  ],
  // Each session keeps its count of level reports and its highest level, added to by the batch
  // that already moves its last_seen_at: a session's list no longer needs an index of the reports
  // by session, which every report had to go into (the level kind drops it in this version).
  // The per-player look-up of level_players leaves out last_at, which every batch moves: an update
  // of a player's row no longer moves its entry there too.
  3: () => [
    `ALTER TABLE sessions ADD COLUMN level_reports BIGINT NOT NULL DEFAULT 0`,
    `ALTER TABLE sessions ADD COLUMN top_level INTEGER`,
    SESSION_COUNTS_BACKFILL,
    `DROP INDEX level_players_player`,
    `CREATE INDEX level_players_player ON level_players (player_id, level)`,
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

module.exports = { migrations, LATEST_VERSION, SESSION_TABLE_NAMES, PER_PLAYER_LEVEL, SESSION_COUNTS_BACKFILL };
