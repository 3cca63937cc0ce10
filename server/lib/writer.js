"use strict";
// Received messages wait here for the database: while one transaction commits, the next batch
// gathers, so a burst costs few commits. A record's `done` runs only after its transaction has
// committed (or once it is known that it never will); that is the server's acknowledgement.
const { randomUUID } = require("crypto");

// A session whose last connection the client closed itself is over; one that dropped may go on.
const CLEAN_CLOSE = "client namespace disconnect";

const TABLES = {
  level: {
    table: "level_reports",
    cols: ["msg_key", "player_id", "session_id", "name", "des", "level", "time_play", "count_fail", "received_at"],
    types: ["text", "text", "text", "text", "text", "int", "int", "int", "bigint"],
    row: (r, s, p) => [r.key, p, s, r.body.name, r.body.des, r.body.level, r.body.timePlay, r.body.countFail, r.at],
  },
  ads: {
    table: "ad_reports",
    cols: ["msg_key", "player_id", "session_id", "ads_type", "placement", "des", "level", "received_at"],
    types: ["text", "text", "text", "int", "text", "text", "int", "bigint"],
    row: (r, s, p) => [r.key, p, s, r.body.adsType, r.body.placement, r.body.des, r.body.level, r.at],
  },
  event: {
    table: "events",
    cols: ["msg_key", "player_id", "session_id", "name", "des", "level", "received_at"],
    types: ["text", "text", "text", "text", "text", "int", "bigint"],
    row: (r, s, p) => [r.key, p, s, r.body.name, r.body.des, r.body.level, r.at],
  },
  update: {
    table: "info_updates",
    cols: ["msg_key", "player_id", "session_id", "name", "avatar", "app_version", "platform", "operating_system", "device_model", "pack", "received_at"],
    types: ["text", "text", "text", "text", "text", "int", "int", "text", "text", "text", "bigint"],
    row: (r, s, p) => {
      const i = r.body.playerInfo || {};
      return [r.key, p, s, i.name ?? null, i.avatar ?? null, i.appVersion ?? 0, i.platform ?? 0, i.operatingSystem ?? null, i.deviceModel ?? null, i.pack ?? null, r.at];
    },
  },
};

/** Errors that a retry cannot mend: the record itself does not fit. */
function isDataError(e) {
  const code = String(e && e.code || "");
  if (/^2[23]/.test(code) && code.length === 5) return true; // PostgreSQL data exception, integrity violation
  return /^SQLITE_(CONSTRAINT|MISMATCH|TOOBIG|RANGE)/.test(code);
}

class LatencyRing {
  constructor(size = 200_000) {
    this.buf = new Float64Array(size);
    this.n = 0;
  }
  add(ms) {
    this.buf[this.n % this.buf.length] = ms;
    this.n++;
  }
  /** Median and 99th percentile of the newest `last` samples (all kept ones by default). */
  summary(last = Infinity) {
    const count = Math.min(this.n, this.buf.length, last);
    if (count === 0) return { samples: 0, medianMs: null, p99Ms: null };
    const a = [];
    for (let i = 0; i < count; i++) a.push(this.buf[(this.n - 1 - i) % this.buf.length]);
    a.sort((x, y) => x - y);
    const at = (q) => a[Math.min(count - 1, Math.floor(q * count))];
    return { samples: count, medianMs: at(0.5), p99Ms: at(0.99) };
  }
  reset() {
    this.n = 0;
  }
}

class Writer {
  constructor(store, { log, sessionGapMs = 300_000, instance = "server", maxQueue = 200_000, maxBatch = 5000 } = {}) {
    this.store = store;
    this.log = log || (() => {});
    this.sessionGapMs = sessionGapMs;
    this.instance = instance;
    this.maxQueue = maxQueue;
    this.maxBatch = maxBatch;
    this.queue = [];
    this.running = false;
    this.closed = false;
    this.conns = new Map(); // connection id -> { sessionId, playerId }
    this.committed = 0;
    this.dropped = 0;
    this.latency = new LatencyRing();
    this.idleWaiters = [];
    this.lastFailureLog = 0;
    this.retrying = false;
    this.stored = { init: 0, update: 0, level: 0, ads: 0, event: 0 };
    this.storeErrors = 0;
    this.lastCommitAt = 0;
    // Called after each commit with (messages in the batch, seconds the transaction took).
    this.onCommit = null;
  }

  /** Age in ms of the oldest message waiting (0 when none waits). */
  oldestWaitingMs(now = Date.now()) {
    for (const r of this.queue) if (r.at) return now - r.at;
    return 0;
  }

  /** Queues a record; false when the queue is full (the record is not taken). */
  push(rec) {
    if (this.closed || this.queue.length >= this.maxQueue) return false;
    this.queue.push(rec);
    if (!this.running) {
      this.running = true;
      setImmediate(() => this.loop());
    }
    return true;
  }

  get pending() {
    return this.queue.length;
  }

  /** Resolves once everything queued so far is committed or given up. */
  drain() {
    if (!this.running && this.queue.length === 0) return Promise.resolve();
    return new Promise((resolve) => this.idleWaiters.push(resolve));
  }

  async loop() {
    let backoff = 50;
    while (this.queue.length > 0) {
      const batch = this.queue.slice(0, this.maxBatch);
      try {
        const t0 = process.hrtime.bigint();
        const results = await this.store.transaction((tx) => this.apply(tx, batch));
        this.lastCommitAt = Date.now();
        if (this.onCommit) this.onCommit(batch.length, Number(process.hrtime.bigint() - t0) / 1e9);
        this.queue.splice(0, batch.length);
        this.settle(batch, results, null);
        this.retrying = false;
        backoff = 50;
      } catch (e) {
        this.retrying = true;
        this.storeErrors++;
        if (isDataError(e)) {
          await this.oneByOne(batch);
          continue;
        }
        this.failure(e);
        await new Promise((r) => setTimeout(r, backoff));
        backoff = Math.min(backoff * 2, 2000);
      }
    }
    this.running = false;
    const waiters = this.idleWaiters;
    this.idleWaiters = [];
    for (const w of waiters) w();
  }

  // Finds the record that cannot be stored and lets the rest through.
  async oneByOne(batch) {
    for (const rec of batch) {
      try {
        const [result] = await this.store.transaction((tx) => this.apply(tx, [rec]));
        this.queue.shift();
        this.settle([rec], [result], null);
      } catch (e) {
        if (!isDataError(e)) return this.failure(e);
        this.queue.shift();
        this.dropped++;
        this.log(`could not store a ${rec.type} message: ${e.message}`, "warn");
        this.settle([rec], [null], e);
      }
    }
  }

  failure(e) {
    const now = Date.now();
    if (now - this.lastFailureLog >= 1000) {
      this.lastFailureLog = now;
      this.log(`storage unavailable, ${this.queue.length} messages waiting, retrying: ${e.message}`, "error");
    }
  }

  settle(batch, results, err) {
    const now = Date.now();
    for (let i = 0; i < batch.length; i++) {
      const rec = batch[i];
      if (!err && rec.type in this.stored) {
        this.committed++;
        this.stored[rec.type]++;
        this.latency.add(now - rec.at);
      }
      if (rec.type === "close") this.conns.delete(rec.connId);
      if (rec.done) {
        try { rec.done(err, results[i]); } catch {}
      }
    }
  }

  async apply(tx, batch) {
    const rows = { level: [], ads: [], event: [], update: [] };
    const touched = new Map();
    const results = new Array(batch.length).fill(null);
    const flush = async () => {
      for (const [type, list] of Object.entries(rows)) {
        const t = TABLES[type];
        const ids = await tx.insertMany(t.table, t.cols, list.map((x) => x.row), "msg_key", t.types);
        if (type === "level") await this.addLevelTotals(tx, list, ids);
        list.length = 0;
      }
    };
    for (let i = 0; i < batch.length; i++) {
      const r = batch[i];
      if (r.type === "erase" || r.type === "sweep") {
        // What the batch holds before it goes in first, so that the erase sees it.
        await flush();
        results[i] = r.type === "erase" ? await erasePlayer(tx, r.playerId) : await sweep(tx, r);
        if (r.type === "erase") for (const [id, c] of this.conns) if (c.playerId === r.playerId) this.conns.set(id, { sessionId: null, playerId: c.playerId });
        continue;
      }
      if (r.type === "init") {
        results[i] = await this.openSession(tx, r);
        continue;
      }
      if (r.type === "close") {
        await this.closeConnection(tx, r);
        continue;
      }
      const s = this.conns.get(r.connId);
      const sessionId = s ? s.sessionId : null;
      let playerId = r.type === "update" ? r.body.playerInfo?.playerId ?? null : r.body.playerId;
      if (playerId == null && s) playerId = s.playerId;
      if (r.type === "update" && playerId != null) await this.upsertPlayer(tx, playerId, r.body.playerInfo, r.at);
      rows[r.type].push({ rec: r, playerId, row: TABLES[r.type].row(r, sessionId, playerId) });
      if (sessionId && !(touched.get(sessionId) >= r.at)) touched.set(sessionId, r.at);
    }
    await flush();
    await tx.touchSessions([...touched]);
    return results;
  }

  // The running totals, from the level reports this batch stored (ids[i] is the new row's id,
  // null for a report stored before under the same key): per player and level, then per level
  // (distinct players by what changed in their row), the failures before a first win and the
  // completion times per level, and each player's highest level.
  async addLevelTotals(tx, list, ids) {
    const pairs = new Map();
    const times = new Map();
    for (let i = 0; i < list.length; i++) {
      if (ids[i] == null) continue;
      const { rec, playerId } = list[i];
      const pid = playerId ?? "";
      const level = rec.body.level;
      const k = `${level}\u0000${pid}`;
      let t = pairs.get(k);
      if (!t) pairs.set(k, (t = { pid, level, s: 0, c: 0, f: 0, n: 0, first: rec.at, last: rec.at, winId: null, failsBefore: 0 }));
      const name = rec.body.name;
      t.n++;
      if (name === "LevelStart") t.s++;
      else if (name === "LevelComplete") {
        t.c++;
        if (t.winId == null) t.winId = Number(ids[i]);
        const tk = `${level}\u0000${rec.body.timePlay}`;
        const e = times.get(tk);
        if (e) e[2]++;
        else times.set(tk, [level, rec.body.timePlay, 1]);
      } else if (name === "LevelFail") {
        t.f++;
        if (t.winId == null) t.failsBefore++;
      }
      t.first = Math.min(t.first, rec.at);
      t.last = Math.max(t.last, rec.at);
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
    await tx.upsert("level_totals", ["level", "started", "completed", "failed", "reached", "players", "players_completed", "starters_won"],
      ["int", "int", "int", "int", "int", "int", "int", "int"], [...levels.values()].sort(numeric), "level",
      add(["started", "completed", "failed", "reached", "players", "players_completed", "starters_won"]).replace(/%T/g, "level_totals"));
    await tx.upsert("level_fails", ["level", "fails", "players"], ["int", "int", "int"], [...fails.values()].sort(numeric), "level, fails",
      "players = level_fails.players + excluded.players");
    await tx.upsert("level_times", ["level", "time_play", "completions"], ["int", "int", "int"], [...times.values()].sort(numeric), "level, time_play",
      "completions = level_times.completions + excluded.completions");
    await tx.upsert("player_top", ["player_id", "top_level", "last_at"], ["text", "int", "bigint"],
      [...tops.values()].sort((a, b) => (a[0] < b[0] ? -1 : a[0] > b[0] ? 1 : 0)), "player_id",
      `top_level = ${tx.greatest}(player_top.top_level, excluded.top_level), last_at = ${tx.greatest}(player_top.last_at, excluded.last_at)`);
  }

  async upsertPlayer(tx, playerId, info, at) {
    const i = info || {};
    await tx.run(
      `INSERT INTO players (player_id, name, avatar, app_version, platform, operating_system, device_model, pack, first_seen_at, last_seen_at)
       VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?)
       ON CONFLICT (player_id) DO UPDATE SET name = excluded.name, avatar = excluded.avatar, app_version = excluded.app_version,
         platform = excluded.platform, operating_system = excluded.operating_system, device_model = excluded.device_model,
         pack = excluded.pack, last_seen_at = excluded.last_seen_at
       WHERE excluded.last_seen_at >= players.last_seen_at`,
      [playerId, i.name ?? null, i.avatar ?? null, i.appVersion ?? 0, i.platform ?? 0, i.operatingSystem ?? null, i.deviceModel ?? null, i.pack ?? null, at, at],
    );
  }

  // A session start: continues the player's latest session when it was dropped (not closed by the
  // client) no longer than the gap ago, on whichever instance; otherwise opens a new one.
  async openSession(tx, r) {
    const info = r.body.playerInfo;
    const playerId = info?.playerId ?? null;
    if (playerId != null) await this.upsertPlayer(tx, playerId, info, r.at);
    // Only a repeated start on one connection, or a batch tried again after a failed commit, can
    // find its connection stored already; a first start skips the look-up.
    const known = this.conns.has(r.connId) || this.retrying
      ? await tx.get("SELECT session_id, player_id FROM connections WHERE id = ?", [r.connId])
      : null;
    if (known) {
      this.conns.set(r.connId, { sessionId: known.session_id, playerId: known.player_id ?? playerId });
      return known.session_id;
    }
    let sessionId = null;
    if (playerId != null) {
      const last = await tx.get(
        `SELECT id, last_seen_at, ended_at, end_reason FROM sessions WHERE player_id = ? ORDER BY started_at DESC LIMIT 1${tx.forUpdate}`,
        [playerId],
      );
      if (last && last.end_reason !== CLEAN_CLOSE) {
        const since = Math.max(Number(last.last_seen_at), last.ended_at == null ? 0 : Number(last.ended_at));
        if (r.at - since <= this.sessionGapMs) sessionId = last.id;
      }
    }
    if (sessionId) {
      await tx.run(
        `UPDATE sessions SET connections = connections + 1, ended_at = NULL, end_reason = NULL, last_seen_at = ${tx.greatest}(last_seen_at, ?) WHERE id = ?`,
        [r.at, sessionId],
      );
    } else {
      sessionId = randomUUID();
      await tx.run(
        "INSERT INTO sessions (id, player_id, started_at, last_seen_at, ended_at, end_reason, connections) VALUES (?, ?, ?, ?, NULL, NULL, 1)",
        [sessionId, playerId, r.at, r.at],
      );
    }
    const i = info || {};
    await tx.run(
      `INSERT INTO connections (id, session_id, player_id, instance, remote, app_version, platform, operating_system, device_model, pack, started_at, ended_at, end_reason)
       VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, NULL, NULL)`,
      [r.connId, sessionId, playerId, this.instance, r.remote ?? null, i.appVersion ?? 0, i.platform ?? 0, i.operatingSystem ?? null, i.deviceModel ?? null, i.pack ?? null, r.at],
    );
    this.conns.set(r.connId, { sessionId, playerId });
    return sessionId;
  }

  async closeConnection(tx, r) {
    const row = await tx.get("SELECT session_id FROM connections WHERE id = ?", [r.connId]);
    if (!row) return;
    await tx.run("UPDATE connections SET ended_at = ?, end_reason = ? WHERE id = ? AND ended_at IS NULL", [r.at, r.reason, r.connId]);
    if (!row.session_id) return;
    // The session row's lock orders this against an instance that is continuing the session now.
    await tx.get(`SELECT id FROM sessions WHERE id = ?${tx.forUpdate}`, [row.session_id]);
    // Only the end of its newest connection ends a session: an older one ending late (or never,
    // when its instance was killed) says nothing about the connection that continued it.
    const newest = await tx.get("SELECT id FROM connections WHERE session_id = ? ORDER BY started_at DESC, id DESC LIMIT 1", [row.session_id]);
    if (newest && newest.id === r.connId) {
      await tx.run(
        `UPDATE sessions SET ended_at = ?, end_reason = ?, last_seen_at = ${tx.greatest}(last_seen_at, ?) WHERE id = ?`,
        [r.at, r.reason, r.at, row.session_id],
      );
    }
  }

  async close() {
    await this.drain();
    this.closed = true;
  }
}

// Tables that hold a player id, and the column it is in.
const PLAYER_TABLES = [
  ["level_reports", "player_id"], ["ad_reports", "player_id"], ["events", "player_id"], ["info_updates", "player_id"],
  ["level_players", "player_id"], ["player_top", "player_id"], ["connections", "player_id"], ["sessions", "player_id"], ["players", "player_id"],
];

/** Deletes everything stored of one player; resolves to the rows deleted per table. */
async function erasePlayer(tx, playerId) {
  const out = {};
  for (const [table, col] of PLAYER_TABLES) out[table] = await tx.run(`DELETE FROM ${table} WHERE ${col} = ?`, [playerId]);
  return out;
}

// Rows a clean-up step deletes at most per table, so that it never holds the writer for long.
const SWEEP_CHUNK = 5000;

/**
 * One step of the clean-up: messages, connections and sessions older than the cut, players (with
 * their running totals) not seen since it, IP addresses of connections older than the IP cut.
 * Resolves to the rows changed per table; a step that changed SWEEP_CHUNK rows somewhere is
 * followed by another.
 */
async function sweep(tx, { keepBefore, blankIpBefore }) {
  const out = {};
  const chunk = (table, where, params) =>
    tx.run(`DELETE FROM ${table} WHERE id IN (SELECT id FROM ${table} WHERE ${where} LIMIT ${SWEEP_CHUNK})`, params);
  if (keepBefore != null) {
    for (const t of ["level_reports", "ad_reports", "events", "info_updates"]) out[t] = await chunk(t, "received_at < ?", [keepBefore]);
    out.connections = await chunk("connections", "started_at < ?", [keepBefore]);
    out.sessions = await chunk("sessions", "last_seen_at < ?", [keepBefore]);
    out.level_players = await tx.run(
      `DELETE FROM level_players WHERE (player_id, level) IN (SELECT player_id, level FROM level_players WHERE last_at < ? LIMIT ${SWEEP_CHUNK})`,
      [keepBefore],
    );
    out.player_top = await tx.run(`DELETE FROM player_top WHERE player_id IN (SELECT player_id FROM player_top WHERE last_at < ? LIMIT ${SWEEP_CHUNK})`, [keepBefore]);
    out.players = await tx.run(`DELETE FROM players WHERE player_id IN (SELECT player_id FROM players WHERE last_seen_at < ? LIMIT ${SWEEP_CHUNK})`, [keepBefore]);
  }
  if (blankIpBefore != null) {
    out.ip = await tx.run(`UPDATE connections SET remote = NULL WHERE id IN (SELECT id FROM connections WHERE started_at < ? AND remote IS NOT NULL LIMIT ${SWEEP_CHUNK})`, [blankIpBefore]);
  }
  return out;
}

module.exports = { Writer, CLEAN_CLOSE, SWEEP_CHUNK };
