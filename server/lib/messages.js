"use strict";
// Every message kind the game sends, each in one entry: its name, its fields (type and length
// cap), the table that keeps it, its columns, how a message becomes a row, and the migrations that
// made the table. The reader (protocol.js), the writer, the schema and the row counts all read
// this list; a new kind is one more entry.
//
// Length caps are in characters (Unicode code points). A character takes at most 4 bytes in
// UTF-8, so every cap keeps a text well inside what either database can hold and index:
// PostgreSQL refuses an index entry over about 2,700 bytes, and the player id, the message names
// and the idempotency key (built from the player id and the client's key) are indexed.

const INT = { type: "int" };
/** A level number: 0 (the field missing) up to the server's --max-level. */
const LEVEL = { type: "level" };
const text = (max) => ({ type: "text", max });

const PLAYER_ID = text(64);
const NAME = text(128);
const DES = text(1024);

const PLAYER_INFO = {
  playerId: PLAYER_ID, name: NAME, avatar: text(1024), appVersion: INT, platform: INT,
  operatingSystem: text(256), deviceModel: text(256), pack: text(256),
};

// The columns every message table starts with, filled by the writer: the idempotency key, the
// player (from the message, else from its connection's session), the session and the receive time.
const COMMON_COLUMNS = [["msg_key", "text"], ["player_id", "text"], ["session_id", "text"]];
const RECEIVED_AT = ["received_at", "bigint"];

/** The start of a message table's CREATE statement: its row id and the common columns. */
function commonDdl(dialect) {
  const id = dialect === "pg" ? "id BIGSERIAL PRIMARY KEY" : "id INTEGER PRIMARY KEY AUTOINCREMENT";
  return `${id}, msg_key TEXT NOT NULL UNIQUE,\n          player_id TEXT, session_id TEXT`;
}

const infoColumns = [
  ["name", "text"], ["avatar", "text"], ["app_version", "int"], ["platform", "int"],
  ["operating_system", "text"], ["device_model", "text"], ["pack", "text"],
];
const infoRow = (i) => [i.name ?? null, i.avatar ?? null, i.appVersion ?? 0, i.platform ?? 0, i.operatingSystem ?? null, i.deviceModel ?? null, i.pack ?? null];

// The running totals per player and level (level_players) from the level reports a batch stored.
async function addLevelTotals(tx, stored) {
  const totals = new Map();
  for (const { body, at, playerId, id } of stored) {
    if (id == null) continue;
    const k = `${playerId ?? ""}\u0000${body.level}`;
    let t = totals.get(k);
    if (!t) totals.set(k, (t = { playerId: playerId ?? "", level: body.level, s: 0, c: 0, f: 0, first: at, last: at, winId: null, failsBefore: 0 }));
    if (body.name === "LevelStart") t.s++;
    else if (body.name === "LevelComplete") {
      t.c++;
      if (t.winId == null) t.winId = Number(id);
    } else if (body.name === "LevelFail") {
      t.f++;
      if (t.winId == null) t.failsBefore++;
    }
    t.first = Math.min(t.first, at);
    t.last = Math.max(t.last, at);
  }
  if (totals.size === 0) return;
  // In key order, so that instances writing the same rows take their locks in one order.
  const list = [...totals.values()].sort((a, b) => (a.playerId < b.playerId ? -1 : a.playerId > b.playerId ? 1 : a.level - b.level));
  await tx.upsertLevelPlayers(list.map((t) => [t.playerId, t.level, t.s, t.c, t.f, t.first, t.last, t.winId, t.winId == null ? null : t.failsBefore]));
}

/**
 * name: the envelope's message name. kind: the short name used in logs and by the writer.
 * fields: the body's members, a type each (an object for a nested object).
 * playerId(body): the player the message names, or null.
 * session: true for the session start, which the writer keeps in the session tables instead.
 * updatesPlayer: the message carries a PlayerInfo that becomes the player's latest.
 * table, columns ([name, type] after the common ones, before received_at), row(body): its row.
 * afterInsert(tx, stored): optional, runs in the same transaction once a batch's rows are in;
 * stored: [{ body, at, playerId, id }], id null for a message stored before under the same key.
 * migrations: schema version -> statements(dialect) that create or change its table.
 */
const KINDS = [
  {
    name: "CS_INIT_SESSION",
    kind: "init",
    fields: { playerInfo: PLAYER_INFO },
    playerId: (b) => b.playerInfo?.playerId ?? null,
    session: true,
    updatesPlayer: true,
  },
  {
    name: "CS_UPDATE_INFO",
    kind: "update",
    fields: { playerInfo: PLAYER_INFO },
    playerId: (b) => b.playerInfo?.playerId ?? null,
    updatesPlayer: true,
    table: "info_updates",
    columns: infoColumns,
    row: (b) => infoRow(b.playerInfo || {}),
    migrations: {
      1: (d) => [`CREATE TABLE info_updates (
          ${commonDdl(d)},
          name TEXT, avatar TEXT, app_version INTEGER, platform INTEGER,
          operating_system TEXT, device_model TEXT, pack TEXT,
          received_at BIGINT NOT NULL)`],
      2: () => [
        `CREATE INDEX info_updates_received ON info_updates (received_at)`,
        `CREATE INDEX info_updates_player ON info_updates (player_id)`,
      ],
    },
  },
  {
    name: "CS_LOG_LEVEL",
    kind: "level",
    fields: { playerId: PLAYER_ID, name: NAME, des: DES, level: LEVEL, timePlay: INT, countFail: INT },
    playerId: (b) => b.playerId,
    table: "level_reports",
    columns: [["name", "text"], ["des", "text"], ["level", "int"], ["time_play", "int"], ["count_fail", "int"]],
    row: (b) => [b.name, b.des, b.level, b.timePlay, b.countFail],
    afterInsert: addLevelTotals,
    migrations: {
      1: (d) => [
        `CREATE TABLE level_reports (
          ${commonDdl(d)},
          name TEXT, des TEXT, level INTEGER NOT NULL, time_play INTEGER NOT NULL, count_fail INTEGER NOT NULL,
          received_at BIGINT NOT NULL)`,
        `CREATE INDEX level_reports_level ON level_reports (level, name)`,
        `CREATE INDEX level_reports_player ON level_reports (player_id, level)`,
      ],
      2: () => [
        `CREATE INDEX level_reports_session ON level_reports (session_id, level)`,
        `CREATE INDEX level_reports_received ON level_reports (received_at)`,
        `CREATE INDEX level_reports_completions ON level_reports (name, level, time_play)`,
      ],
    },
  },
  {
    name: "CS_LOG_ADS",
    kind: "ads",
    fields: { playerId: PLAYER_ID, adsType: INT, placement: NAME, des: DES, level: LEVEL },
    playerId: (b) => b.playerId,
    table: "ad_reports",
    columns: [["ads_type", "int"], ["placement", "text"], ["des", "text"], ["level", "int"]],
    row: (b) => [b.adsType, b.placement, b.des, b.level],
    migrations: {
      1: (d) => [`CREATE TABLE ad_reports (
          ${commonDdl(d)},
          ads_type INTEGER NOT NULL, placement TEXT, des TEXT, level INTEGER NOT NULL,
          received_at BIGINT NOT NULL)`],
      2: () => [
        `CREATE INDEX ad_reports_received ON ad_reports (received_at)`,
        `CREATE INDEX ad_reports_placement ON ad_reports (placement, ads_type, des)`,
        `CREATE INDEX ad_reports_player ON ad_reports (player_id)`,
      ],
    },
  },
  {
    name: "CS_LOG_EVENT",
    kind: "event",
    fields: { playerId: PLAYER_ID, name: NAME, des: DES, level: LEVEL },
    playerId: (b) => b.playerId,
    table: "events",
    columns: [["name", "text"], ["des", "text"], ["level", "int"]],
    row: (b) => [b.name, b.des, b.level],
    migrations: {
      1: (d) => [`CREATE TABLE events (
          ${commonDdl(d)},
          name TEXT, des TEXT, level INTEGER NOT NULL,
          received_at BIGINT NOT NULL)`],
      2: () => [
        `CREATE INDEX events_received ON events (received_at)`,
        `CREATE INDEX events_player ON events (player_id)`,
      ],
    },
  },
];

// Derived once: the look-up by name and each stored kind's full column list.
const BY_NAME = new Map();
for (const k of KINDS) {
  if (k.table) {
    const all = [...COMMON_COLUMNS, ...k.columns, RECEIVED_AT];
    k.allColumns = all.map((c) => c[0]);
    k.allTypes = all.map((c) => c[1]);
  }
  BY_NAME.set(k.name, Object.freeze(k));
}

/** The kind of a message name, or null (never a member of Object's prototype). */
function kindOf(name) {
  return BY_NAME.get(name) ?? null;
}

/** The tables of the stored message kinds. */
const MESSAGE_TABLES = KINDS.filter((k) => k.table).map((k) => k.table);

module.exports = { KINDS, kindOf, MESSAGE_TABLES, PLAYER_INFO, infoRow, INT, LEVEL, text };
