"use strict";
// SQLite in one file: WAL journal, each batch one transaction, synchronous=FULL so a commit is on
// disk before anything is acknowledged.
const fs = require("fs");
const path = require("path");
const Database = require("better-sqlite3");
const { migrations } = require("./schema");

class SqliteStore {
  constructor(file) {
    this.dialect = "sqlite";
    this.file = file;
    fs.mkdirSync(path.dirname(file), { recursive: true });
    this.db = new Database(file);
    this.db.pragma("journal_mode = WAL");
    this.db.pragma("synchronous = FULL");
    this.db.pragma("busy_timeout = 10000");
    this.statements = new Map();
    this.reader = null;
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

  async migrate() {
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
    this.reader.pragma("busy_timeout = 10000");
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
      async touchSessions(pairs) {
        const s = self.prepare("UPDATE sessions SET last_seen_at = MAX(last_seen_at, ?) WHERE id = ?");
        for (const [id, t] of pairs) s.run(t, id);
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
    try { this.db.close(); } catch {}
  }
}

module.exports = { SqliteStore };
