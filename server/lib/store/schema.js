"use strict";
// The tables, the same on SQLite and PostgreSQL. Times are milliseconds since 1970 (UTC), as the
// server received the message. Each migration runs once, in order, in one transaction.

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

function migrations(dialect) {
  const id = dialect === "pg" ? "id BIGSERIAL PRIMARY KEY" : "id INTEGER PRIMARY KEY AUTOINCREMENT";
  return [
    {
      version: 1,
      statements: [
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
        `CREATE TABLE info_updates (
          ${id}, msg_key TEXT NOT NULL UNIQUE,
          player_id TEXT, session_id TEXT,
          name TEXT, avatar TEXT, app_version INTEGER, platform INTEGER,
          operating_system TEXT, device_model TEXT, pack TEXT,
          received_at BIGINT NOT NULL)`,
        `CREATE TABLE level_reports (
          ${id}, msg_key TEXT NOT NULL UNIQUE,
          player_id TEXT, session_id TEXT,
          name TEXT, des TEXT, level INTEGER NOT NULL, time_play INTEGER NOT NULL, count_fail INTEGER NOT NULL,
          received_at BIGINT NOT NULL)`,
        `CREATE INDEX level_reports_level ON level_reports (level, name)`,
        `CREATE INDEX level_reports_player ON level_reports (player_id, level)`,
        `CREATE TABLE ad_reports (
          ${id}, msg_key TEXT NOT NULL UNIQUE,
          player_id TEXT, session_id TEXT,
          ads_type INTEGER NOT NULL, placement TEXT, des TEXT, level INTEGER NOT NULL,
          received_at BIGINT NOT NULL)`,
        `CREATE TABLE events (
          ${id}, msg_key TEXT NOT NULL UNIQUE,
          player_id TEXT, session_id TEXT,
          name TEXT, des TEXT, level INTEGER NOT NULL,
          received_at BIGINT NOT NULL)`,
      ],
    },
    {
      // Reads that no longer scan the reports: a session's reports, the time ranges the views and the
      // clean-up use, and running totals per player and level that each batch keeps up to date.
      version: 2,
      statements: [
        `CREATE INDEX level_reports_session ON level_reports (session_id, level)`,
        `CREATE INDEX level_reports_received ON level_reports (received_at)`,
        `CREATE INDEX level_reports_completions ON level_reports (name, level, time_play)`,
        `CREATE INDEX ad_reports_received ON ad_reports (received_at)`,
        `CREATE INDEX ad_reports_placement ON ad_reports (placement, ads_type, des)`,
        `CREATE INDEX ad_reports_player ON ad_reports (player_id)`,
        `CREATE INDEX events_received ON events (received_at)`,
        `CREATE INDEX events_player ON events (player_id)`,
        `CREATE INDEX info_updates_received ON info_updates (received_at)`,
        `CREATE INDEX info_updates_player ON info_updates (player_id)`,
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
    },
  ];
}

const LATEST_VERSION = migrations("sqlite").at(-1).version;

module.exports = { migrations, LATEST_VERSION, PER_PLAYER_LEVEL };
