"use strict";
// SQLite in one file: WAL journal, each batch one transaction, synchronous=FULL so a commit is on
// disk before anything is acknowledged.
const fs = require("fs");
const path = require("path");
const Database = require("better-sqlite3");
const { migrations } = require("./schema");

// Result codes that say the file cannot be used right now (another process holds its lock, the
// disk failed, filled up or turned read-only), whatever is written.
const UNAVAILABLE = /^SQLITE_(BUSY|LOCKED|IOERR|FULL|READONLY|CANTOPEN|NOMEM|PROTOCOL|PERM|AUTH|INTERRUPT)/;

/** True for an error of the file or its lock; false for one of the statement's own data. */
function isUnavailable(e) {
  return UNAVAILABLE.test(String(e && e.code || ""));
}

// A lock held elsewhere is waited for this long in a statement; the statements block the one
// thread, so the writer waits longer with its own back-off instead.
const BUSY_MS = 1000;

class SqliteStore {
  constructor(file) {
    this.dialect = "sqlite";
    this.file = file;
    this.db = null;
    this.statements = new Map();
    this.reader = null;
  }

  isUnavailable(e) {
    return isUnavailable(e);
  }

  // Opens the file. The busy time-out is set before the switch to WAL, which needs the lock that
  // another instance starting at the same moment may hold.
  open() {
    fs.mkdirSync(path.dirname(this.file), { recursive: true });
    this.db = new Database(this.file);
    this.db.pragma(`busy_timeout = ${BUSY_MS}`);
    this.db.pragma("journal_mode = WAL");
    this.db.pragma("synchronous = FULL");
  }

  describe() {
    return `SQLite ${this.file}`;
  }

  prepare(sql, db = this.db) {
    const cache = db === this.db ? this.statements : (this.readStatements ??= new Map());
    let s = cache.get(sql);
    if (!s) {
      s = db.prepare(sql);
      cache.set(sql, s);
    }
    return s;
  }

  /** Opens the file and brings its tables up to date; may be called again after it failed. */
  async migrate() {
    try {
      this.migrateOnce();
    } catch (e) {
      await this.close();
      throw e;
    }
  }

  migrateOnce() {
    this.statements = new Map();
    this.readStatements = null;
    this.open();
    this.db.exec("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
    const run = this.db.transaction(() => {
      const done = new Set(this.db.prepare("SELECT version FROM schema_migrations").all().map((r) => r.version));
      for (const m of migrations("sqlite")) {
        if (done.has(m.version)) continue;
        for (const s of m.statements) this.db.exec(s);
        this.db.prepare("INSERT INTO schema_migrations (version, applied_at) VALUES (?, ?)").run(m.version, Date.now());
      }
    });
    run.immediate();
    this.reader = new Database(this.file, { readonly: true });
    this.reader.pragma(`busy_timeout = ${BUSY_MS}`);
  }

  /** Runs fn(tx) in one write transaction; the statements are synchronous, fn may still be async. */
  async transaction(fn) {
    this.db.exec("BEGIN IMMEDIATE");
    try {
      const result = await fn(this.tx());
      this.db.exec("COMMIT");
      return result;
    } catch (e) {
      if (this.db.inTransaction) this.db.exec("ROLLBACK");
      throw e;
    }
  }

  tx() {
    const self = this;
    return {
      forUpdate: "",
      greatest: "MAX",
      least: "MIN",
      async get(sql, params) {
        return self.prepare(sql).get(...params);
      },
      /** Resolves to the number of rows changed. */
      async run(sql, params) {
        return self.prepare(sql).run(...params).changes;
      },
      /** Resolves to each row's new id, null where a row of the same key was there already. */
      async insertMany(table, cols, rows, conflict) {
        if (rows.length === 0) return [];
        const sql = `INSERT INTO ${table} (${cols.join(", ")}) VALUES (${cols.map(() => "?").join(", ")}) ON CONFLICT (${conflict}) DO NOTHING`;
        const s = self.prepare(sql);
        return rows.map((r) => {
          const info = s.run(...r);
          return info.changes > 0 ? Number(info.lastInsertRowid) : null;
        });
      },
      /**
       * INSERT ... ON CONFLICT (conflict) DO UPDATE SET `set`, one row at a time; with `returning`,
       * resolves to the rows as they are after it.
       */
      async upsert(table, cols, types, rows, conflict, set, returning) {
        if (rows.length === 0) return [];
        const s = self.prepare(`INSERT INTO ${table} (${cols.join(", ")}) VALUES (${cols.map(() => "?").join(", ")})
          ON CONFLICT (${conflict}) DO UPDATE SET ${set}${returning ? ` RETURNING ${returning}` : ""}`);
        return returning ? rows.map((r) => s.get(...r)) : (rows.forEach((r) => s.run(...r)), []);
      },
      async upsertMany(list) {
        for (const u of list) await this.upsert(u.table, u.cols, u.types, u.rows, u.conflict, u.set);
      },
      /** [session id, latest receive time, level reports added, highest of their levels or null]. */
      async touchSessions(list) {
        const s = self.prepare(`UPDATE sessions SET last_seen_at = MAX(last_seen_at, ?), level_reports = level_reports + ?,
          top_level = COALESCE(MAX(top_level, ?), top_level, ?) WHERE id = ?`);
        for (const [id, t, n, top] of list) s.run(t, n, top, top, id);
      },
    };
  }

  /** Throws when the file can no longer be read. */
  async ping() {
    this.reader.prepare("SELECT COUNT(*) FROM schema_migrations").get();
  }

  /** A read through its own connection: sees committed data only. */
  async query(sql, params = []) {
    return this.prepare(sql, this.reader).all(...params);
  }

  dayExpr(col) {
    return `strftime('%Y-%m-%d', ${col} / 1000, 'unixepoch')`;
  }

  async close() {
    try { this.reader?.close(); } catch {}
    try { this.db?.close(); } catch {}
    this.reader = null;
    this.db = null;
  }
}

module.exports = { SqliteStore, isUnavailable };
