"use strict";
// PostgreSQL, shared by any number of instances. Rows of a batch go in with one statement per
// table (arrays unnested), all parameterised; migrations run under an advisory lock so instances
// starting together do not race.
const { Pool } = require("pg");
const { migrations } = require("./schema");

const MIGRATION_LOCK = 668901;

// SQLSTATE classes and codes that say the database cannot be reached or cannot work right now,
// whatever is sent: connection exceptions, lack of resources, shutdown or cancelled statements,
// system errors, a standby that cannot write, lost serialisation, no login or no database (yet).
const UNAVAILABLE_CLASSES = new Set(["08", "53", "57", "58", "28", "3D"]);
const UNAVAILABLE_CODES = new Set(["40001", "40P01", "55P03", "25006"]);

/** True for an error of the database or the way to it; false for one of the statement's own data. */
function isUnavailable(e) {
  const code = e && typeof e.code === "string" ? e.code : "";
  if (/^[0-9A-Z]{5}$/.test(code)) return UNAVAILABLE_CLASSES.has(code.slice(0, 2)) || UNAVAILABLE_CODES.has(code);
  // No SQLSTATE: a system error on the socket (ECONNREFUSED, ETIMEDOUT, ...) or the driver's own
  // word for a lost or timed-out connection.
  if (/^E[A-Z]+$/.test(code)) return true;
  return /connect|connection|terminated|timeout|not queryable|closed/i.test(String(e && e.message));
}

function numbered(sql) {
  let n = 0;
  return sql.replace(/\?/g, () => `$${++n}`);
}

class PostgresStore {
  constructor(url) {
    this.dialect = "pg";
    this.url = url;
    // A statement that gets no answer in 30 s (a database that stopped without closing the
    // connection) fails, and the writer waits and tries again instead of hanging.
    this.pool = new Pool({ connectionString: url, max: 6, connectionTimeoutMillis: 10000, query_timeout: 30000, keepAlive: true });
    // An idle client that loses its server is dropped from the pool; the next query gets a new one.
    this.pool.on("error", () => {});
    let where = "PostgreSQL";
    try {
      const u = new URL(url);
      where = `PostgreSQL ${u.hostname}${u.port ? ":" + u.port : ""}${u.pathname}`;
    } catch {}
    this.where = where; // never the password
  }

  /** One round trip on a connection of its own, so a full writer pool does not make it wait. */
  async ping() {
    if (!this.probe) {
      this.probe = new Pool({ connectionString: this.url, max: 1, connectionTimeoutMillis: 2000, query_timeout: 2000, idleTimeoutMillis: 5000 });
      this.probe.on("error", () => {});
    }
    await this.probe.query("SELECT 1");
  }

  describe() {
    return this.where;
  }

  isUnavailable(e) {
    return isUnavailable(e);
  }

  async migrate() {
    const c = await this.pool.connect();
    try {
      await c.query("BEGIN");
      await c.query("SELECT pg_advisory_xact_lock($1)", [MIGRATION_LOCK]);
      await c.query("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
      const done = new Set((await c.query("SELECT version FROM schema_migrations")).rows.map((r) => r.version));
      for (const m of migrations("pg")) {
        if (done.has(m.version)) continue;
        for (const s of m.statements) await c.query(s);
        await c.query("INSERT INTO schema_migrations (version, applied_at) VALUES ($1, $2)", [m.version, Date.now()]);
      }
      await c.query("COMMIT");
    } catch (e) {
      await c.query("ROLLBACK").catch(() => {});
      throw e;
    } finally {
      c.release();
    }
  }

  async transaction(fn) {
    const c = await this.pool.connect();
    let broken = null;
    try {
      await c.query("BEGIN");
      const result = await fn(this.tx(c));
      await c.query("COMMIT");
      return result;
    } catch (e) {
      await c.query("ROLLBACK").catch((err) => { broken = err; });
      throw e;
    } finally {
      c.release(broken || undefined);
    }
  }

  tx(c) {
    return {
      forUpdate: " FOR UPDATE",
      greatest: "GREATEST",
      least: "LEAST",
      async get(sql, params) {
        return (await c.query(numbered(sql), params)).rows[0];
      },
      /** Resolves to the number of rows changed. */
      async run(sql, params) {
        return (await c.query(numbered(sql), params)).rowCount;
      },
      /** Resolves to each row's new id, null where a row of the same key was there already. */
      async insertMany(table, cols, rows, conflict, types) {
        if (rows.length === 0) return [];
        const arrays = cols.map((_, i) => rows.map((r) => r[i]));
        const list = types.map((t, i) => `$${i + 1}::${t}[]`).join(", ");
        const keyAt = cols.indexOf(conflict);
        const res = await c.query(
          `INSERT INTO ${table} (${cols.join(", ")}) SELECT * FROM unnest(${list}) ON CONFLICT (${conflict}) DO NOTHING RETURNING id, ${conflict} AS k`,
          arrays,
        );
        const ids = new Map(res.rows.map((r) => [r.k, Number(r.id)]));
        // A key twice in one batch went in once: only its first row is new.
        return rows.map((r) => {
          const id = ids.get(r[keyAt]) ?? null;
          ids.delete(r[keyAt]);
          return id;
        });
      },
      /** INSERT ... ON CONFLICT (conflict) DO UPDATE SET `set` in one statement; with `returning`, resolves to the rows after it. */
      async upsert(table, cols, types, rows, conflict, set, returning) {
        if (rows.length === 0) return [];
        const arrays = cols.map((_, i) => rows.map((r) => r[i]));
        const list = types.map((t, i) => `$${i + 1}::${t}[]`).join(", ");
        const res = await c.query(
          `INSERT INTO ${table} (${cols.join(", ")}) SELECT * FROM unnest(${list})
           ON CONFLICT (${conflict}) DO UPDATE SET ${set}${returning ? ` RETURNING ${returning}` : ""}`,
          arrays,
        );
        return res.rows;
      },
      /** Several upserts without RETURNING ([{table, cols, types, rows, conflict, set}]) in one statement: one round trip. */
      async upsertMany(list) {
        const parts = [];
        const params = [];
        for (const u of list) {
          if (u.rows.length === 0) continue;
          const at = params.length;
          for (let i = 0; i < u.cols.length; i++) params.push(u.rows.map((r) => r[i]));
          const arrays = u.types.map((t, i) => `$${at + i + 1}::${t}[]`).join(", ");
          parts.push(`u${parts.length} AS (INSERT INTO ${u.table} (${u.cols.join(", ")}) SELECT * FROM unnest(${arrays})
            ON CONFLICT (${u.conflict}) DO UPDATE SET ${u.set} RETURNING 1)`);
        }
        if (parts.length === 0) return;
        await c.query(`WITH ${parts.join(",\n")} SELECT 1`, params);
      },
      /** [session id, latest receive time, level reports added, highest of their levels or null]. */
      async touchSessions(list) {
        if (list.length === 0) return;
        await c.query(
          `UPDATE sessions s SET last_seen_at = GREATEST(s.last_seen_at, v.t), level_reports = s.level_reports + v.n,
             top_level = GREATEST(s.top_level, v.top)
           FROM unnest($1::text[], $2::bigint[], $3::bigint[], $4::int[]) AS v(id, t, n, top) WHERE s.id = v.id`,
          [list.map((p) => p[0]), list.map((p) => p[1]), list.map((p) => p[2]), list.map((p) => p[3])],
        );
      },
    };
  }

  async query(sql, params = []) {
    return (await this.pool.query(numbered(sql), params)).rows;
  }

  dayExpr(col) {
    return `to_char(to_timestamp(${col} / 1000.0) AT TIME ZONE 'UTC', 'YYYY-MM-DD')`;
  }

  async close() {
    await this.probe?.end().catch(() => {});
    await this.pool.end().catch(() => {});
  }
}

module.exports = { PostgresStore, isUnavailable };
