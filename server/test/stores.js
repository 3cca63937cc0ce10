"use strict";
// A fresh store of either kind for a test, and direct reads of it.
const path = require("path");
const Database = require("better-sqlite3");
const { Client } = require("pg");
const { tempDir } = require("./helpers");
const { startPostgres, unavailable } = require("./pg");

const KINDS = ["sqlite", "postgres"];

function skipReason(kind) {
  return kind === "postgres" ? unavailable() || false : false;
}

/** One per test file: a PostgreSQL cluster started on first use, stopped by stopAll. */
let cluster = null;
async function fresh(kind) {
  if (kind === "sqlite") {
    const data = tempDir("clobbix-srv-");
    const file = path.join(data, "clobbix.db");
    return {
      kind, data, args: { data },
      async query(sql, params = []) {
        const db = new Database(file, { readonly: true });
        try { return db.prepare(sql).all(...params); } finally { db.close(); }
      },
    };
  }
  cluster ??= await startPostgres();
  const url = await cluster.database();
  return {
    kind, databaseUrl: url, cluster, args: { databaseUrl: url, data: tempDir("clobbix-srv-") },
    async query(sql, params = []) {
      let n = 0;
      const c = new Client({ connectionString: url });
      await c.connect();
      try { return (await c.query(sql.replace(/\?/g, () => `$${++n}`), params)).rows; } finally { await c.end(); }
    },
  };
}

function stopAll() {
  cluster?.stop();
  cluster = null;
}

module.exports = { KINDS, skipReason, fresh, stopAll };
