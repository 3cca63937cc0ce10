"use strict";
// Every message kind the game sends, each in one entry: its name, its fields (type and length
// cap), the table that keeps it, its columns, how a message becomes a row, and the migrations that
// made the table. The reader (protocol.js), the writer, the schema and the row counts all read
// this list; a new kind is one more entry.
//
// Length caps are in characters (Unicode code points). A character takes at most 4 bytes in
// UTF-8, so every cap keeps a text well inside what either database can hold and index:
// PostgreSQL refuses an index entry over about 2,700 bytes, and the player id, the message names,
// the idempotency key (built from the player id and the client's key) and an ad report's
// placement with its des (together at most 1.5 KB) are indexed. A new index over text fields must
// keep its entry under that; test/limits.test.js stores every field at its cap in random 4-byte
// characters, which nothing compresses, on both databases.

const INT = { type: "int" };
/** A level number: 0 (the field missing) up to the server's --max-level. */
const LEVEL = { type: "level" };
const text = (max) => ({ type: "text", max });
/** A nested object with fields of its own. */
const object = (fields) => ({ type: "object", fields });

const PLAYER_ID = text(64);
const NAME = text(128);
const DES = text(256);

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

// The running totals, from the level reports a batch stored (id null for a report stored before
// under the same key): per player and level, then per level (distinct players by what changed in
// their row), the failures before a first win and the completion times per level, and each
// player's highest level.
async function addLevelTotals(tx, stored) {
  const pairs = new Map();
  const times = new Map();
  for (const { body, at, playerId, id } of stored) {
    if (id == null) continue;
    const pid = playerId ?? "";
    const level = body.level;
    const k = `${level}\u0000${pid}`;
    let t = pairs.get(k);
    if (!t) pairs.set(k, (t = { pid, level, s: 0, c: 0, f: 0, n: 0, first: at, last: at, winId: null, failsBefore: 0 }));
    const name = body.name;
    t.n++;
    if (name === "LevelStart") t.s++;
    else if (name === "LevelComplete") {
      t.c++;
      if (t.winId == null) t.winId = Number(id);
      const tk = `${level}\u0000${body.timePlay}`;
      const e = times.get(tk);
      if (e) e[2]++;
      else times.set(tk, [level, body.timePlay, 1]);
    } else if (name === "LevelFail") {
      t.f++;
      if (t.winId == null) t.failsBefore++;
    }
    t.first = Math.min(t.first, at);
    t.last = Math.max(t.last, at);
  }
  if (pairs.size === 0) return;
  // Every table in key order, so that instances writing the same rows take their locks in one order.
  const byKey = (a, b) => (a.level - b.level) || (a.pid < b.pid ? -1 : a.pid > b.pid ? 1 : 0);
  const deltas = [...pairs.values()].sort(byKey);
  const after = await tx.upsert(
    "level_players",
    ["level", "player_id", "reports", "started", "completed", "failed", "first_at", "last_at", "won_id", "fails_before_win"],
    ["int", "text", "int", "int", "int", "int", "bigint", "bigint", "bigint", "int"],
    deltas.map((t) => [t.level, t.pid, t.n, t.s, t.c, t.f, t.first, t.last, t.winId, t.winId == null ? null : t.failsBefore]),
    "level, player_id",
    `reports = level_players.reports + excluded.reports,
     started = level_players.started + excluded.started,
     completed = level_players.completed + excluded.completed,
     failed = level_players.failed + excluded.failed,
     first_at = ${tx.least}(level_players.first_at, excluded.first_at),
     last_at = ${tx.greatest}(level_players.last_at, excluded.last_at),
     won_id = COALESCE(level_players.won_id, excluded.won_id),
     fails_before_win = CASE WHEN level_players.won_id IS NOT NULL THEN level_players.fails_before_win
                             WHEN excluded.won_id IS NOT NULL THEN level_players.failed + excluded.fails_before_win
                             ELSE NULL END`,
    "level, player_id, reports, started, completed, failed, won_id, fails_before_win",
  );
  const rowOf = new Map(after.map((r) => [`${Number(r.level)}\u0000${r.player_id}`, r]));
  const levels = new Map();
  const fails = new Map();
  const tops = new Map();
  for (const d of deltas) {
    const r = rowOf.get(`${d.level}\u0000${d.pid}`);
    const now = { n: Number(r.reports), s: Number(r.started), c: Number(r.completed), won: r.won_id != null };
    const was = { n: now.n - d.n, s: now.s - d.s, c: now.c - d.c, won: now.won && Number(r.won_id) !== d.winId };
    let t = levels.get(d.level);
    if (!t) levels.set(d.level, (t = [d.level, 0, 0, 0, 0, 0, 0, 0]));
    t[1] += d.s;
    t[2] += d.c;
    t[3] += d.f;
    if (d.pid === "") continue;
    if (was.n === 0) t[4]++; // reached
    if (was.s === 0 && now.s > 0) t[5]++; // started it
    if (was.c === 0 && now.c > 0) t[6]++; // completed it
    if (!(was.s > 0 && was.c > 0) && now.s > 0 && now.c > 0) t[7]++; // started and completed it
    if (!was.won && now.won) {
      const fk = `${d.level}\u0000${r.fails_before_win}`;
      const e = fails.get(fk);
      if (e) e[2]++;
      else fails.set(fk, [d.level, Number(r.fails_before_win), 1]);
    }
    const top = tops.get(d.pid);
    if (!top) tops.set(d.pid, [d.pid, d.level, d.last]);
    else {
      top[1] = Math.max(top[1], d.level);
      top[2] = Math.max(top[2], d.last);
    }
  }
  const add = (cols) => cols.map((c) => `${c} = %T.${c} + excluded.${c}`).join(", ");
  const numeric = (a, b) => (a[0] - b[0]) || (a[1] - b[1]);
  // The four go to the database together (one round trip on PostgreSQL).
  await tx.upsertMany([
    {
      table: "level_totals", cols: ["level", "started", "completed", "failed", "reached", "players", "players_completed", "starters_won"],
      types: ["int", "int", "int", "int", "int", "int", "int", "int"], rows: [...levels.values()].sort(numeric), conflict: "level",
      set: add(["started", "completed", "failed", "reached", "players", "players_completed", "starters_won"]).replace(/%T/g, "level_totals"),
    },
    {
      table: "level_fails", cols: ["level", "fails", "players"], types: ["int", "int", "int"], rows: [...fails.values()].sort(numeric),
      conflict: "level, fails", set: "players = level_fails.players + excluded.players",
    },
    {
      table: "level_times", cols: ["level", "time_play", "completions"], types: ["int", "int", "int"], rows: [...times.values()].sort(numeric),
      conflict: "level, time_play", set: "completions = level_times.completions + excluded.completions",
    },
    {
      table: "player_top", cols: ["player_id", "top_level", "last_at"], types: ["text", "int", "bigint"],
      rows: [...tops.values()].sort((a, b) => (a[0] < b[0] ? -1 : a[0] > b[0] ? 1 : 0)), conflict: "player_id",
      set: `top_level = ${tx.greatest}(player_top.top_level, excluded.top_level), last_at = ${tx.greatest}(player_top.last_at, excluded.last_at)`,
    },
  ]);
}

/**
 * name: the envelope's message name. kind: the short name used in logs and by the writer.
 * fields: the body's members, a type each: int, level, text(cap) or object(fields).
 * playerId(body): the player the message names, or null.
 * session: true for the session start, which the writer keeps in the session tables instead.
 * updatesPlayer: the message carries a PlayerInfo that becomes the player's latest.
 * table, columns ([name, type] after the common ones, before received_at), row(body): its row.
 * countedInSession: the session's row counts these messages and keeps the highest level among them.
 * afterInsert(tx, stored): optional, runs in the same transaction once a batch's rows are in;
 * stored: [{ body, at, playerId, id }], id null for a message stored before under the same key.
 * migrations: schema version -> statements(dialect) that create or change its table.
 */
const KINDS = [
  {
    name: "CS_INIT_SESSION",
    kind: "init",
    fields: { playerInfo: object(PLAYER_INFO) },
    playerId: (b) => b.playerInfo?.playerId ?? null,
    session: true,
    updatesPlayer: true,
  },
  {
    name: "CS_UPDATE_INFO",
    kind: "update",
    fields: { playerInfo: object(PLAYER_INFO) },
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
    countedInSession: true,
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
      // Only the completions go into the index of completion times (a filtered funnel's medians
      // read them); a session's count and top level are kept in its row (the sessions' step).
      3: () => [
        `DROP INDEX level_reports_session`,
        `DROP INDEX level_reports_completions`,
        `CREATE INDEX level_reports_completions ON level_reports (level, time_play) WHERE name = 'LevelComplete'`,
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

module.exports = { KINDS, kindOf, MESSAGE_TABLES, PLAYER_INFO, infoRow, INT, LEVEL, text, object };
