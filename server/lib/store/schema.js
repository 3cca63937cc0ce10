"use strict";
// The tables, the same on SQLite and PostgreSQL. Times are milliseconds since 1970 (UTC), as the
// server received the message. Each migration runs once, in order, in one transaction.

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
  ];
}

const LATEST_VERSION = migrations("sqlite").at(-1).version;

module.exports = { migrations, LATEST_VERSION };
