"use strict";
// The dashboard's reads, kept off the writer's way. SQLite: worker threads, each with a read-only
// connection of its own (WAL lets them read while the batches commit), so no query runs on the
// thread that takes the game's messages. PostgreSQL: a pool of its own, so a slow read never
// holds a connection the writer needs.
const path = require("path");
const { Worker } = require("worker_threads");
const queries = require("./queries");

const READ_TIMEOUT_MS = 30_000;

class SqliteReader {
  constructor(file, { workers = 2 } = {}) {
    this.file = file;
    this.pending = new Map();
    this.seq = 0;
    this.closed = false;
    this.workers = Array.from({ length: workers }, () => this.spawn());
  }

  spawn() {
    const w = new Worker(path.join(__dirname, "read-worker.js"), { workerData: { file: this.file } });
    w.busy = 0;
    w.unref();
    w.on("message", ({ id, result, error }) => {
      const p = this.pending.get(id);
      if (!p) return;
      this.pending.delete(id);
      clearTimeout(p.timer);
      w.busy--;
      if (error) p.reject(new Error(error));
      else p.resolve(result);
    });
    w.on("error", (e) => this.lost(w, e));
    w.on("exit", (code) => this.lost(w, new Error(`read worker stopped with ${code}`)));
    return w;
  }

  // A worker that died fails its reads and is replaced.
  lost(w, e) {
    for (const [id, p] of this.pending) {
      if (p.worker !== w) continue;
      this.pending.delete(id);
      clearTimeout(p.timer);
      p.reject(e);
    }
    const i = this.workers.indexOf(w);
    if (i >= 0 && !this.closed) this.workers[i] = this.spawn();
  }

  run(name, ...args) {
    if (this.closed) return Promise.reject(new Error("closed"));
    const w = this.workers.reduce((a, b) => (b.busy < a.busy ? b : a));
    const id = ++this.seq;
    return new Promise((resolve, reject) => {
      const timer = setTimeout(() => {
        this.pending.delete(id);
        w.busy--;
        reject(new Error(`read ${name} took over ${READ_TIMEOUT_MS / 1000} s`));
      }, READ_TIMEOUT_MS);
      this.pending.set(id, { resolve, reject, timer, worker: w });
      w.busy++;
      w.postMessage({ id, name, args });
    });
  }

  async close() {
    this.closed = true;
    await Promise.all(this.workers.map((w) => w.terminate().catch(() => {})));
  }
}

class PostgresReader {
  constructor(url) {
    const { Pool } = require("pg");
    this.pool = new Pool({ connectionString: url, max: 3, connectionTimeoutMillis: 5000, statement_timeout: READ_TIMEOUT_MS });
    this.pool.on("error", () => {});
    const numbered = (sql) => {
      let k = 0;
      return sql.replace(/\?/g, () => `$${++k}`);
    };
    this.store = {
      dialect: "pg",
      query: async (sql, params = []) => (await this.pool.query(numbered(sql), params)).rows,
      dayExpr: (col) => `to_char(to_timestamp(${col} / 1000.0) AT TIME ZONE 'UTC', 'YYYY-MM-DD')`,
    };
  }

  run(name, ...args) {
    return queries[name](this.store, ...args);
  }

  async close() {
    await this.pool.end().catch(() => {});
  }
}

function openReader(store, opts) {
  return store.dialect === "pg" ? new PostgresReader(opts.databaseUrl) : new SqliteReader(store.file);
}

module.exports = { openReader, SqliteReader, PostgresReader };
