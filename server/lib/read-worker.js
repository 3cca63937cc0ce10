"use strict";
// One read-only SQLite connection answering the dashboard's queries (see reader.js).
const { parentPort, workerData } = require("worker_threads");
const Database = require("better-sqlite3");
const queries = require("./queries");

const db = new Database(workerData.file, { readonly: true });
db.pragma("busy_timeout = 10000");
const statements = new Map();
const store = {
  dialect: "sqlite",
  query(sql, params = []) {
    let s = statements.get(sql);
    if (!s) {
      s = db.prepare(sql);
      // Filters change the SQL text, so the cache is emptied past 500 entries; the statement in
      // hand is added afterwards.
      if (statements.size > 500) statements.clear();
      statements.set(sql, s);
    }
    return s.all(...params);
  },
  // Stored times are milliseconds, unixepoch takes seconds: 86400000 becomes 86400, giving
  // 1970-01-02 in UTC.
  dayExpr: (col) => `strftime('%Y-%m-%d', ${col} / 1000, 'unixepoch')`,
};

parentPort.on("message", async ({ id, name, args }) => {
  try {
    // Own exports only, so an inherited name such as "toString" is refused.
    if (!Object.prototype.hasOwnProperty.call(queries, name)) throw new Error(`no query ${name}`);
    parentPort.postMessage({ id, result: await queries[name](store, ...args) });
  } catch (e) {
    parentPort.postMessage({ id, error: e.message });
  }
});
