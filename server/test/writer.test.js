"use strict";
// The writer against each real database, in this process: a record that can never be stored is
// refused alone while the rest flow; a store that is only unavailable is waited for; keys never
// collide across players. And the message table itself: every kind complete, every table as
// its entry says.
const { describe, test, after } = require("node:test");
const assert = require("node:assert/strict");
const path = require("path");
const Database = require("better-sqlite3");
const stores = require("./stores");
const { Writer, messageKey } = require("../lib/writer");
const { KINDS, kindOf } = require("../lib/messages");
const { SqliteStore, isUnavailable: sqliteUnavailable } = require("../lib/store/sqlite");
const { PostgresStore, isUnavailable: pgUnavailable } = require("../lib/store/postgres");

after(() => stores.stopAll());

/**
 * Migrates before returning, so the tables exist when a test pushes. The SQLite path has to name
 * the same file that stores.fresh gives its query function, or the direct reads would look
 * elsewhere. The caller closes the store.
 */
async function openStore(kind) {
  const s = await stores.fresh(kind);
  const store = kind === "sqlite" ? new SqliteStore(path.join(s.data, "clobbix.db")) : new PostgresStore(s.databaseUrl);
  await store.migrate();
  return { s, store };
}

let seq = 0;
const conn = "00000000-0000-4000-8000-000000000001";
/**
 * The counter runs on through the whole file, so two records without a client key differ in seq
 * even when their bodies are equal. extra is spread last and so can replace clientKey or connId.
 */
function rec(name, body, extra = {}) {
  return { kind: kindOf(name), connId: conn, seq: ++seq, clientKey: null, at: Date.now(), body, remote: null, ...extra };
}
const levelBody = (pid, lvl = 1) => ({ playerId: pid, name: "LevelStart", des: null, level: lvl, timePlay: 0, countFail: 0 });

/** Pushes the records; resolves to each one's outcome ("stored" or the error's text) once all are settled, within 10 s. */
function pushAll(writer, records) {
  let timer;
  // A refusal resolves with its text instead of rejecting, so Promise.all waits for every record
  // and keeps their order: outcome 40 belongs to record 40. done is set before push, so it is in
  // place whenever the writer settles the record.
  const all = Promise.all(records.map((r) => new Promise((resolve) => {
    r.done = (err) => resolve(err ? String(err.message || err) : "stored");
    assert.ok(writer.push(r));
  })));
  // Without this, a record that never settles would hang the test with no hint of how many still
  // wait. The finally clears the timer, which would otherwise keep the process alive for the rest
  // of the 10 s.
  const late = new Promise((_, reject) => { timer = setTimeout(() => reject(new Error(`not settled within 10 s, ${writer.pending} waiting`)), 10000); });
  return Promise.race([all, late]).finally(() => clearTimeout(timer));
}

// Records that pass no reader and that the database refuses: each store has its own, and both
// refuse a missing value where the table wants one.
const UNSTORABLE = {
  sqlite: [
    ["a level that is no value", levelBody("PID_BAD", null)],
    ["a text field holding an object", { ...levelBody("PID_BAD"), des: { a: 1 } }],
  ],
  postgres: [
    ["a level that is no value", levelBody("PID_BAD", null)],
    // Random, so that it does not compress below the index's limit.
    ["a player id too long to index", levelBody(require("crypto").randomBytes(7500).toString("base64"))],
    ["a level past 32 bits", levelBody("PID_BAD", 2 ** 40)],
  ],
};

for (const kind of stores.KINDS) {
  describe(`writer on ${kind}`, { skip: stores.skipReason(kind), timeout: 60000 }, () => {
    test("a record the database refuses is refused alone; the others around it are stored at once", async () => {
      const { s, store } = await openStore(kind);
      const lines = [];
      const writer = new Writer(store, { log: (l) => lines.push(l) });
      try {
        // Each bad record sits at index 40 of 81, with 40 good ones on either side. The good
        // player ids repeat from one bad case to the next and must be stored again, since seq has
        // moved on.
        for (const [what, bad] of UNSTORABLE[kind]) {
          const good = (i) => rec("CS_LOG_LEVEL", levelBody(`PID_GOOD${i}`));
          const batch = [...Array.from({ length: 40 }, (_, i) => good(i)), rec("CS_LOG_LEVEL", bad), ...Array.from({ length: 40 }, (_, i) => good(40 + i))];
          const t0 = Date.now();
          const outcomes = await pushAll(writer, batch);
          // A batch taken for an outage would be retried for good; halving takes a few transactions.
          assert.ok(Date.now() - t0 < 3000, `${what}: settled in ${Date.now() - t0} ms`);
          assert.deepEqual(outcomes.filter((o) => o !== "stored").length, 1, `${what}: only the bad record is refused`);
          assert.notEqual(outcomes[40], "stored", what);
        }
        const rows = await s.query("SELECT COUNT(*) AS n FROM level_reports");
        // The database is new, so the total is exact: 2 bad cases on SQLite give 160 rows, 3 on
        // PostgreSQL give 240. Number is needed because pg returns COUNT(*), a 64-bit integer, as
        // a string.
        assert.equal(Number(rows[0].n), 80 * UNSTORABLE[kind].length);
        assert.ok(!lines.some((l) => l.includes("storage unavailable")), "never taken for an outage");
        assert.ok(lines.some((l) => l.includes("could not store a level message, refused")), "the refusal is logged");
      } finally {
        await writer.close(5000);
        await store.close();
      }
    });

    // Joined with ":", player a:b with key c and player a with key b:c would both give a:b:c; the
    // pair with quotes does the same to a join by quote, comma, quote. The three records with key
    // x show that an empty player differs from a missing one, and that without a player the
    // connection tells them apart.
    test("keys built from player and client key never collide across players, nor without a player", async () => {
      const { s, store } = await openStore(kind);
      const writer = new Writer(store, {});
      const other = "00000000-0000-4000-8000-000000000002";
      try {
        // Each pair would have shared one key had the parts only been joined with ":".
        const outcomes = await pushAll(writer, [
          rec("CS_LOG_LEVEL", levelBody("a:b"), { clientKey: "c" }),
          rec("CS_LOG_LEVEL", levelBody("a"), { clientKey: "b:c" }),
          rec("CS_LOG_LEVEL", levelBody(""), { clientKey: "x" }),
          rec("CS_LOG_LEVEL", levelBody(null), { clientKey: "x" }),
          rec("CS_LOG_LEVEL", levelBody(null), { clientKey: "x", connId: other }),
          rec("CS_LOG_LEVEL", levelBody('a","b'), { clientKey: "c" }),
          rec("CS_LOG_LEVEL", levelBody("a"), { clientKey: 'b","c' }),
          // The same player and key again is a resend, stored once.
          rec("CS_LOG_LEVEL", levelBody("a"), { clientKey: "b:c" }),
        ]);
        assert.deepEqual(outcomes, Array(8).fill("stored"));
        const rows = await s.query("SELECT player_id, msg_key FROM level_reports ORDER BY id");
        assert.equal(rows.length, 7, "seven different messages, one resend");
        assert.equal(new Set(rows.map((r) => r.msg_key)).size, 7);
        // Ids follow the order of pushing, so rows[1] is player a with key b:c, and the stored key
        // must equal what messageKey builds on its own.
        assert.equal(rows[1].msg_key, messageKey({ clientKey: "b:c" }, "a"));
      } finally {
        await writer.close(5000);
        await store.close();
      }
    });

    test("every message kind is complete and its table has the columns its entry names", async () => {
      const { s, store } = await openStore(kind);
      // The migrated tables are all this test needs; s.query opens its own connection.
      await store.close();
      const problems = [];
      for (const k of KINDS) {
        const miss = (what) => problems.push(`${k.name}: ${what}`);
        if (!/^CS_[A-Z_]+$/.test(k.name)) miss("name is not a client message name");
        if (!k.kind) miss("no short kind name");
        if (typeof k.playerId !== "function") miss("no playerId(body)");
        // Goes down through nested objects and carries the path along, so field b inside object a
        // is reported as a.b. A text field needs a whole-number cap from 1 to 16384.
        const walk = (shape, where) => {
          for (const [f, t] of Object.entries(shape)) {
            if (t.type === "object") walk(t.fields, `${where}${f}.`);
            // The cap test stores each field at its cap on both databases; here it must only exist.
            else if (t.type === "text" && !(Number.isInteger(t.max) && t.max > 0 && t.max <= 16384)) miss(`${where}${f} has no length cap`);
            else if (!["text", "int", "level"].includes(t.type)) miss(`${where}${f} has an unknown type ${t.type}`);
          }
        };
        walk(k.fields, "");
        if (k.session) continue;
        if (!k.table || !k.columns || typeof k.row !== "function" || !k.migrations) { miss("neither a session start nor a table, columns, row and migrations"); continue; }
        // Builds a body of the declared shape, null for text and 0 for the rest, nested objects
        // included, so that row() can read the declared fields. The values do not matter, as just
        // the length of the result is compared with columns.
        const blank = (shape) => Object.fromEntries(Object.entries(shape).map(([f, t]) => [f, t.type === "object" ? blank(t.fields) : t.type === "text" ? null : 0]));
        const defaults = blank(k.fields);
        if (k.row(defaults).length !== k.columns.length) miss(`row() gives ${k.row(defaults).length} values for ${k.columns.length} columns`);
        // A table that does not exist gives an empty list, so all its columns are reported below.
        const have = kind === "sqlite"
          ? (await s.query(`SELECT name FROM pragma_table_info('${k.table}')`)).map((r) => r.name)
          : (await s.query("SELECT column_name AS name FROM information_schema.columns WHERE table_name = ?", [k.table])).map((r) => r.name);
        for (const col of k.allColumns) if (!have.includes(col)) miss(`table ${k.table} has no column ${col}`);
      }
      assert.deepEqual(problems, []);
    });
  });
}

describe("a store that is only unavailable", () => {
  test("SQLite locked by another process: the writer waits and stores everything, nothing refused", async () => {
    const { s, store } = await openStore("sqlite");
    const lines = [];
    const writer = new Writer(store, { log: (l) => lines.push(l) });
    const other = new Database(path.join(s.data, "clobbix.db"));
    try {
      // SQLite locks between connections, so a second one in this process is enough to block the
      // store. IMMEDIATE takes the write lock at once, and it has to come after openStore, whose
      // migration must write too.
      other.exec("BEGIN IMMEDIATE");
      // Not awaited yet: nothing can be stored before the COMMIT below, so awaiting here would run
      // into pushAll's 10 s.
      const settled = pushAll(writer, Array.from({ length: 20 }, (_, i) => rec("CS_LOG_LEVEL", levelBody(`PID_LOCK${i}`))));
      // Long enough for the writer to meet the lock and log it, short enough to leave 7.5 s of
      // pushAll's limit.
      await new Promise((r) => setTimeout(r, 2500));
      other.exec("COMMIT");
      assert.deepEqual(await settled, Array(20).fill("stored"));
      assert.ok(lines.some((l) => l.includes("storage unavailable")), "the wait is logged");
    } finally {
      // Closing this connection first drops a lock still held after a failed assertion, so that
      // the writer can finish.
      other.close();
      await writer.close(5000);
      await store.close();
    }
  });

  test("errors are told apart: the database or the way to it is waited for, a record's own fault is not", () => {
    // Each row holds the classifier, the error, the expected answer and a label. PostgreSQL errors
    // are told by SQLSTATE, or by message where there is no code. Both directions matter: a fault
    // taken for an outage would be retried for good, an outage taken for a fault would lose
    // records.
    const cases = [
      [pgUnavailable, { code: "08006" }, true, "connection failure"],
      [pgUnavailable, { code: "57P01" }, true, "administrator shutdown"],
      [pgUnavailable, { code: "57014" }, true, "statement cancelled by a time-out"],
      [pgUnavailable, { code: "53100" }, true, "disk full"],
      [pgUnavailable, { code: "25006" }, true, "a standby that cannot write"],
      [pgUnavailable, { code: "ECONNREFUSED", message: "connect ECONNREFUSED" }, true, "refused socket"],
      [pgUnavailable, new Error("Connection terminated unexpectedly"), true, "lost connection"],
      [pgUnavailable, new Error("Query read timeout"), true, "no answer"],
      [pgUnavailable, { code: "54000", message: "index row size 10016 exceeds btree version 4 maximum 2704" }, false, "index entry too large"],
      [pgUnavailable, { code: "22001" }, false, "value too long"],
      [pgUnavailable, { code: "23502" }, false, "not-null violation"],
      [pgUnavailable, new TypeError("bad parameter"), false, "a value the driver cannot send"],
      [sqliteUnavailable, { code: "SQLITE_BUSY" }, true, "locked"],
      [sqliteUnavailable, { code: "SQLITE_IOERR_WRITE" }, true, "disk error"],
      [sqliteUnavailable, { code: "SQLITE_FULL" }, true, "disk full"],
      [sqliteUnavailable, { code: "SQLITE_READONLY_DBMOVED" }, true, "file moved"],
      [sqliteUnavailable, { code: "SQLITE_CONSTRAINT_NOTNULL" }, false, "not-null violation"],
      [sqliteUnavailable, { code: "SQLITE_TOOBIG" }, false, "value too big"],
      [sqliteUnavailable, new TypeError("SQLite3 can only bind numbers, strings, bigints, buffers, and null"), false, "a value that cannot be bound"],
    ];
    // The comparison is strict, so a classifier must return true or false itself, not merely a
    // truthy value.
    for (const [fn, e, want, what] of cases) assert.equal(fn(e), want, what);
  });
});
