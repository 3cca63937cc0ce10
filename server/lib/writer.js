"use strict";
// Received messages wait here for the database: while one transaction commits, the next batch
// gathers, so a burst costs few commits. A record's `done` runs only after its transaction has
// committed (or once it is known that it never will); that is the server's acknowledgement.
const { randomUUID } = require("crypto");
const { KINDS, MESSAGE_TABLES, infoRow } = require("./messages");

// A session whose last connection the client closed itself is over; one that dropped may go on.
const CLEAN_CLOSE = "client namespace disconnect";

/**
 * The idempotency key of a message. With the client's own key it is the player's (the message's
 * player id, else its session's) and cannot meet another player's: the parts are written as a
 * JSON array, so no choice of player id and key reads as another pair. Without a player at all it
 * belongs to the connection. Without a client key it is the connection's id and the message's
 * number on it.
 */
function messageKey(rec, playerId) {
  if (rec.clientKey == null) return `c:${rec.connId}:${rec.seq}`;
  return playerId != null ? JSON.stringify(["p", playerId, rec.clientKey]) : JSON.stringify(["c", rec.connId, rec.clientKey]);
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

const sleep = (ms) => new Promise((r) => setTimeout(r, ms));

/**
 * Records: a message { kind (its entry of messages.js), connId, seq, clientKey, at, body, remote,
 * done(err, result) }; or a step of the server's own, { type, ..., done }: a connection's end
 * ("close": connId, at, reason), a player's erasure ("erase": playerId) or a clean-up ("sweep").
 *
 * A batch that fails for a reason of its own records (a value the database refuses) is halved
 * until the record that can never be stored is found; that one is refused, the rest are stored.
 * Only a store that is unavailable (connection lost, disk full, locked) is waited for and retried.
 */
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
    this.abandoned = false;
    this.wake = null;
    this.conns = new Map(); // connection id -> { sessionId, playerId }, as committed
    this.committed = 0;
    this.dropped = 0;
    this.latency = new LatencyRing();
    this.idleWaiters = [];
    this.lastFailureLog = 0;
    this.lastDropLog = 0;
    this.dropsUnlogged = 0;
    this.retrying = false;
    this.stored = Object.fromEntries(KINDS.map((k) => [k.kind, 0]));
    this.storeErrors = 0;
    this.lastCommitAt = 0;
    // Called after each commit with (messages in the batch, seconds the transaction took).
    this.onCommit = null;
  }

  /** Age in ms of the oldest message waiting (0 when none waits). */
  oldestWaitingMs(now = Date.now()) {
    for (const r of this.queue) if (r.kind) return now - r.at;
    return 0;
  }

  /** Queues a record; false when the queue is full or the writer closed (the record is not taken). */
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

  /** Received messages not stored yet (the server's own steps left out). */
  get unstored() {
    let n = 0;
    for (const r of this.queue) if (r.kind) n++;
    return n;
  }

  /** Resolves once everything queued so far is committed or given up. */
  drain() {
    if (!this.running && this.queue.length === 0) return Promise.resolve();
    return new Promise((resolve) => this.idleWaiters.push(resolve));
  }

  async loop() {
    let backoff = 50;
    while (this.queue.length > 0 && !this.abandoned) {
      try {
        await this.storeFront(Math.min(this.queue.length, this.maxBatch));
        this.retrying = false;
        backoff = 50;
      } catch (e) {
        if (this.abandoned) break;
        this.retrying = true;
        this.failure(e);
        await new Promise((r) => {
          this.wake = r;
          setTimeout(r, backoff);
        });
        this.wake = null;
        backoff = Math.min(backoff * 2, 2000);
      }
    }
    this.running = false;
    const waiters = this.idleWaiters;
    this.idleWaiters = [];
    for (const w of waiters) w();
  }

  // Stores the first n queued records in one transaction. When the database refuses one of them,
  // each half is tried on its own, down to the one record, which is refused. Throws only when the
  // store is unavailable; what was stored before that has left the queue.
  async storeFront(n) {
    const batch = this.queue.slice(0, n);
    let out;
    const t0 = process.hrtime.bigint();
    try {
      out = await this.store.transaction((tx) => this.apply(tx, batch));
    } catch (e) {
      this.storeErrors++;
      if (this.abandoned || this.store.isUnavailable(e)) throw e;
      if (n === 1) return this.refuse(batch[0], e);
      const half = Math.ceil(n / 2);
      await this.storeFront(half);
      return this.storeFront(n - half);
    }
    this.lastCommitAt = Date.now();
    if (this.onCommit) this.onCommit(n, Number(process.hrtime.bigint() - t0) / 1e9);
    this.queue.splice(0, n);
    for (const [connId, s] of out.conns) this.conns.set(connId, s);
    this.settle(batch, out.results, null);
  }

  refuse(rec, e) {
    this.queue.shift();
    this.dropped++;
    this.dropsUnlogged++;
    const now = Date.now();
    if (now - this.lastDropLog >= 1000) {
      this.lastDropLog = now;
      const more = this.dropsUnlogged > 1 ? ` (${this.dropsUnlogged - 1} more since the last line)` : "";
      const what = rec.kind ? `could not store a ${rec.kind.kind} message, refused` : `could not carry out the ${rec.type} step`;
      this.log(`${what}${more}: ${String(e && e.message).slice(0, 200)}`, "warn");
      this.dropsUnlogged = 0;
    }
    if (rec.type === "close") this.conns.delete(rec.connId);
    this.settle([rec], [null], e);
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
      if (rec.type === "close") this.conns.delete(rec.connId);
      if (!err && rec.kind) {
        this.committed++;
        this.stored[rec.kind.kind]++;
        this.latency.add(now - rec.at);
      }
      if (rec.done) {
        try { rec.done(err, results[i]); } catch {}
      }
    }
  }

  // One transaction's work. Sessions it opens are kept aside (`conns`) and become the writer's
  // own only once the transaction has committed.
  async apply(tx, batch) {
    const conns = new Map();
    const sessionOf = (connId) => conns.get(connId) ?? this.conns.get(connId);
    const rows = new Map(); // kind -> [{ rec, playerId, row }]
    const touched = new Map(); // session id -> [latest receive time, level reports stored, highest level]
    const touch = (sessionId, at) => {
      const t = touched.get(sessionId);
      if (!t) touched.set(sessionId, [at, 0, null]);
      else if (at > t[0]) t[0] = at;
    };
    const results = new Array(batch.length).fill(null);
    // The kinds' steps after their rows go in (the running totals) wait for the end of the batch,
    // so that every transaction takes those shared rows' locks last, after its sessions' rows.
    const after = [];
    const flush = async () => {
      for (const [kind, list] of rows) {
        const ids = await tx.insertMany(kind.table, kind.allColumns, list.map((x) => x.row), "msg_key", kind.allTypes);
        if (kind.countedInSession) {
          // Only what went in now: a resend stored before under its key is not counted twice.
          for (let i = 0; i < list.length; i++) {
            const { sessionId, rec } = list[i];
            if (ids[i] == null || !sessionId) continue;
            const t = touched.get(sessionId);
            t[1]++;
            if (t[2] == null || rec.body.level > t[2]) t[2] = rec.body.level;
          }
        }
        if (kind.afterInsert) after.push(() => kind.afterInsert(tx, list.map((x, i) => ({ body: x.rec.body, at: x.rec.at, playerId: x.playerId, id: ids[i] }))));
      }
      rows.clear();
    };
    const runAfter = async () => {
      for (const step of after.splice(0)) await step();
    };
    for (let i = 0; i < batch.length; i++) {
      const r = batch[i];
      if (r.type === "erase" || r.type === "sweep") {
        // What the batch holds before it goes in first, so that the erase sees it.
        await flush();
        await runAfter();
        results[i] = r.type === "erase" ? await erasePlayer(tx, r.playerId) : await sweep(tx, r);
        if (r.type === "erase") {
          for (const [id, c] of [...this.conns, ...conns]) if (c.playerId === r.playerId) conns.set(id, { sessionId: null, playerId: c.playerId });
        }
        continue;
      }
      if (r.type === "close") {
        await this.closeConnection(tx, r);
        continue;
      }
      const kind = r.kind;
      if (kind.session) {
        const s = await this.openSession(tx, r, conns);
        conns.set(r.connId, s);
        results[i] = s.sessionId;
        continue;
      }
      const s = sessionOf(r.connId);
      const sessionId = s ? s.sessionId : null;
      let playerId = kind.playerId(r.body);
      if (playerId == null && s) playerId = s.playerId;
      if (kind.updatesPlayer && playerId != null) await this.upsertPlayer(tx, playerId, r.body.playerInfo, r.at);
      if (!rows.has(kind)) rows.set(kind, []);
      if (sessionId) touch(sessionId, r.at);
      rows.get(kind).push({ rec: r, playerId, sessionId, row: [messageKey(r, playerId), playerId, sessionId, ...kind.row(r.body), r.at] });
    }
    await flush();
    await tx.touchSessions([...touched].map(([id, t]) => [id, ...t]));
    await runAfter();
    return { results, conns };
  }

  async upsertPlayer(tx, playerId, info, at) {
    await tx.run(
      `INSERT INTO players (player_id, name, avatar, app_version, platform, operating_system, device_model, pack, first_seen_at, last_seen_at)
       VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?)
       ON CONFLICT (player_id) DO UPDATE SET name = excluded.name, avatar = excluded.avatar, app_version = excluded.app_version,
         platform = excluded.platform, operating_system = excluded.operating_system, device_model = excluded.device_model,
         pack = excluded.pack, last_seen_at = excluded.last_seen_at
       WHERE excluded.last_seen_at >= players.last_seen_at`,
      [playerId, ...infoRow(info || {}), at, at],
    );
  }

  // A session start: continues the player's latest session when it was dropped (not closed by the
  // client) no longer than the gap ago, on whichever instance; otherwise opens a new one.
  // Resolves to { sessionId, playerId }.
  async openSession(tx, r, conns) {
    const info = r.body.playerInfo;
    const playerId = info?.playerId ?? null;
    if (playerId != null) await this.upsertPlayer(tx, playerId, info, r.at);
    // Only a repeated start on one connection, or a batch tried again after a failed commit, can
    // find its connection stored already; a first start skips the look-up.
    const known = conns.has(r.connId) || this.conns.has(r.connId) || this.retrying
      ? await tx.get("SELECT session_id, player_id FROM connections WHERE id = ?", [r.connId])
      : null;
    if (known) return { sessionId: known.session_id, playerId: known.player_id ?? playerId };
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
    return { sessionId, playerId };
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

  /**
   * Takes no more records and waits for the queued ones, at most timeoutMs. Resolves to the
   * number of received messages left unstored (0 when all went in); those were never acknowledged.
   */
  async close(timeoutMs = Infinity) {
    this.closed = true;
    let timer;
    const gaveUp = await Promise.race([
      this.drain().then(() => false),
      new Promise((r) => { if (Number.isFinite(timeoutMs)) timer = setTimeout(() => r(true), timeoutMs); }),
    ]);
    clearTimeout(timer);
    if (!gaveUp) return 0;
    this.abandoned = true;
    this.wake?.();
    return this.unstored;
  }
}

// Tables that hold a player id, and the column it is in.
const PLAYER_TABLES = [...MESSAGE_TABLES, "level_players", "player_top", "connections", "sessions", "players"].map((t) => [t, "player_id"]);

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
    for (const t of MESSAGE_TABLES) out[t] = await chunk(t, "received_at < ?", [keepBefore]);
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

module.exports = { Writer, CLEAN_CLOSE, SWEEP_CHUNK, messageKey };
