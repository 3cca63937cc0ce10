"use strict";
// What a deployer runs the server by: running totals that agree with the reports, filters and
// CSV on the table routes, readiness and metrics, deleting a player, the clean-up, backup and restore.
const { describe, test, after } = require("node:test");
const assert = require("node:assert/strict");
const { execFileSync } = require("child_process");
const fs = require("fs");
const path = require("path");
const h = require("./helpers");
const stores = require("./stores");
const { fill, DAY_MS } = require("./fill");

after(() => stores.stopAll());

/** Prometheus text format: { "name{a=\"b\"}": value }; throws on a line that is not the format. */
function parseMetrics(text) {
  const out = {};
  const types = {};
  for (const line of text.split("\n")) {
    if (line === "") continue;
    let m;
    if ((m = /^# (HELP|TYPE) ([a-zA-Z_:][a-zA-Z0-9_:]*) (.*)$/.exec(line))) {
      if (m[1] === "TYPE") {
        assert.match(m[3], /^(counter|gauge|histogram|summary|untyped)$/, line);
        types[m[2]] = m[3];
      }
      continue;
    }
    m = /^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?:[a-zA-Z_][a-zA-Z0-9_]*="(?:[^"\\]|\\.)*",?)*\})? (-?[0-9.e+-]+|NaN|\+Inf|-Inf)( \d+)?$/.exec(line);
    assert.ok(m, `not a metrics line: ${line}`);
    out[m[1] + (m[2] || "")] = Number(m[3]);
  }
  return { values: out, types };
}

const sum = (values, prefix) => Object.entries(values).filter(([k]) => k === prefix || k.startsWith(prefix + "{")).reduce((s, [, v]) => s + v, 0);

async function get(server, route, { token = h.TOKEN, method = "GET" } = {}) {
  const go = () => fetch(server.url + route, { method, headers: token ? { Authorization: `Bearer ${token}` } : {} });
  // A kept-alive connection the server closed while this process was blocked (starting the
  // database waits synchronously) fails at once; a new one is tried.
  const res = await go().catch((e) => (e instanceof TypeError && method === "GET" ? go() : Promise.reject(e)));
  return { status: res.status, type: res.headers.get("content-type"), text: await res.text() };
}

for (const kind of stores.KINDS) {
  describe(`running a server on ${kind}`, { skip: stores.skipReason(kind), timeout: 240_000 }, () => {
    test("the running totals agree with the reports they come from, also once rebuilt from them as an upgrade does", async () => {
      const store = await stores.fresh(kind);
      const endAt = Date.now();
      await fill(store.args, { players: 300, reports: 9000, days: 40, endAt, seed: 7 });
      const { openReader } = require("../lib/reader");
      const { SqliteStore } = require("../lib/store/sqlite");
      const { migrations, SESSION_COUNTS_BACKFILL } = require("../lib/store/schema");
      const base = kind === "sqlite" ? new SqliteStore(path.join(store.data, "clobbix.db")) : { dialect: "pg" };
      const reader = openReader(base, { databaseUrl: store.databaseUrl });
      try {
        const opts = { now: endAt, stoppedDays: 7 };
        const totals = await reader.run("funnel", {}, opts);
        // A time range covering everything reads the reports themselves.
        const raw = await reader.run("funnel", { from: 0, to: endAt + DAY_MS }, opts);
        assert.deepEqual(totals, raw);
        assert.ok(totals.levels.length > 5 && totals.levels.some((l) => l.stopped > 0) && totals.levels.some((l) => l.failed > 0), "the fill has failures and players who stopped");
        assert.equal(totals.levels.reduce((s, l) => s + l.stopped, 0) <= 300, true);
        // A version picks its players only.
        const v8 = await reader.run("funnel", { version: 8 }, opts);
        const v8raw = await reader.run("funnel", { version: 8, from: 0 }, opts);
        assert.deepEqual(v8, v8raw);
        assert.ok(v8.levels[0].players > 0 && v8.levels[0].players < totals.levels[0].players);
        // The upgrade that made the totals builds them from the reports alone.
        const backfill = migrations(kind === "sqlite" ? "sqlite" : "pg").find((m) => m.version === 2).statements.filter((s) => /^\s*INSERT/.test(s));
        for (const t of ["level_players", "level_totals", "level_fails", "level_times", "player_top"]) await store.query(kind === "sqlite" ? `SELECT 1` : `DELETE FROM ${t}`);
        if (kind === "sqlite") {
          const Database = require("better-sqlite3");
          const db = new Database(path.join(store.data, "clobbix.db"));
          try {
            db.transaction(() => {
              for (const t of ["level_players", "level_totals", "level_fails", "level_times", "player_top"]) db.exec(`DELETE FROM ${t}`);
              for (const s of backfill) db.exec(s);
            })();
          } finally {
            db.close();
          }
        } else {
          for (const s of backfill) await store.query(s);
        }
        assert.deepEqual(await reader.run("funnel", {}, opts), totals);

        // Each session's report count and highest level, kept by the batches and as the upgrade
        // fills them in, are those of its reports.
        const fromReports = async () => (await store.query(
          `SELECT s.id, COUNT(l.id) AS n, MAX(l.level) AS top FROM sessions s LEFT JOIN level_reports l ON l.session_id = s.id GROUP BY s.id ORDER BY s.id`,
        )).map((r) => [r.id, Number(r.n), r.top == null ? null : Number(r.top)]);
        const kept = async () => (await store.query("SELECT id, level_reports AS n, top_level AS top FROM sessions ORDER BY id"))
          .map((r) => [r.id, Number(r.n), r.top == null ? null : Number(r.top)]);
        const expected = await fromReports();
        assert.ok(expected.length > 300 && expected.some(([, n]) => n > 10), "the fill has sessions with reports");
        assert.deepEqual(await kept(), expected);
        const reset = ["UPDATE sessions SET level_reports = 0, top_level = NULL", SESSION_COUNTS_BACKFILL];
        if (kind === "sqlite") {
          const Database = require("better-sqlite3");
          const db = new Database(path.join(store.data, "clobbix.db"));
          try {
            db.transaction(() => reset.forEach((q) => db.exec(q)))();
          } finally {
            db.close();
          }
        } else for (const q of reset) await store.query(q);
        assert.deepEqual(await kept(), expected);
      } finally {
        await reader.close();
      }
    });

    test("a session's report count and top level: a resend counted once, other kinds and other sessions apart", async () => {
      const store = await stores.fresh(kind);
      const server = await h.startServer(store.args);
      try {
        const a = await h.connect(server.port);
        const b = await h.connect(server.port);
        a.emit("msg", h.init("PID_SESSCOUNT1"));
        b.emit("msg", h.init("PID_SESSCOUNT2"));
        await h.until(() => a.received.length === 1 && b.received.length === 1, "both sessions started");
        const sent = [
          [a, h.level("PID_SESSCOUNT1", "LevelStart", 3)],
          [a, h.level("PID_SESSCOUNT1", "LevelComplete", 7, { timePlay: 40 }, { key: "win-7" })],
          [a, h.level("PID_SESSCOUNT1", "LevelComplete", 7, { timePlay: 40 }, { key: "win-7" })], // a resend
          [a, h.level("PID_SESSCOUNT1", "LevelStart", 2)],
          [a, h.ad("PID_SESSCOUNT1", 2, "BtnReward_DialogWin", "Eligible", 9)],
          [b, h.ad("PID_SESSCOUNT2", 1, "Display_DialogGameOver", "Eligible", 4)],
        ];
        for (const [socket, text] of sent) assert.deepEqual(await h.sendAcked(socket, text), { status: 0 });
        const list = (await h.api(server, "/api/sessions")).body.sessions;
        const byPlayer = Object.fromEntries(list.map((x) => [x.playerId, [x.levelReports, x.topLevel]]));
        assert.deepEqual(byPlayer, { PID_SESSCOUNT1: [3, 7], PID_SESSCOUNT2: [0, null] });
        a.disconnect();
        b.disconnect();
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("the upgrade from a store whose sessions kept no counts fills them in from the reports", async () => {
      const store = await stores.fresh(kind);
      const { migrations } = require("../lib/store/schema");
      const t = Date.now() - 60_000;
      const statements = [
        "CREATE TABLE schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)",
        ...migrations(kind === "sqlite" ? "sqlite" : "pg").filter((m) => m.version <= 2).flatMap((m) => m.statements),
        `INSERT INTO schema_migrations (version, applied_at) VALUES (1, ${t}), (2, ${t})`,
        `INSERT INTO sessions (id, player_id, started_at, last_seen_at, ended_at, end_reason, connections) VALUES
           ('S-ONE', 'PID_UPGRADE1', ${t}, ${t + 30}, NULL, NULL, 1), ('S-TWO', 'PID_UPGRADE2', ${t + 1}, ${t + 1}, NULL, NULL, 1)`,
        `INSERT INTO level_reports (msg_key, player_id, session_id, name, des, level, time_play, count_fail, received_at) VALUES
           ('k1', 'PID_UPGRADE1', 'S-ONE', 'LevelStart', NULL, 3, 0, 0, ${t + 10}),
           ('k2', 'PID_UPGRADE1', 'S-ONE', 'LevelComplete', NULL, 5, 30, 0, ${t + 20}),
           ('k3', 'PID_UPGRADE1', NULL, 'LevelStart', NULL, 9, 0, 0, ${t + 30})`,
      ];
      if (kind === "sqlite") {
        const Database = require("better-sqlite3");
        const db = new Database(path.join(store.data, "clobbix.db"));
        try {
          db.pragma("journal_mode = WAL");
          db.transaction(() => statements.forEach((q) => db.exec(q)))();
        } finally {
          db.close();
        }
      } else for (const q of statements) await store.query(q);
      const server = await h.startServer(store.args);
      try {
        const list = (await h.api(server, "/api/sessions")).body.sessions;
        assert.deepEqual(list.map((x) => [x.id, x.levelReports, x.topLevel]), [["S-TWO", 0, null], ["S-ONE", 2, 5]]);
        // The batches add to what the upgrade filled in.
        const a = await h.connect(server.port);
        a.emit("msg", h.init("PID_UPGRADE1"));
        await h.until(() => a.received.length === 1, "session start");
        assert.equal(JSON.parse(a.received[0]).body.accessToken, "S-ONE", "the dropped session goes on");
        assert.deepEqual(await h.sendAcked(a, h.level("PID_UPGRADE1", "LevelStart", 4)), { status: 0 });
        const again = (await h.api(server, "/api/sessions")).body.sessions.find((x) => x.id === "S-ONE");
        assert.deepEqual([again.levelReports, again.topLevel], [3, 5]);
        a.disconnect();
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("every table route takes the filters and answers CSV; bad filters are refused with the reason", async () => {
      const store = await stores.fresh(kind);
      const endAt = Date.now();
      await fill(store.args, { players: 200, reports: 4000, days: 40, endAt, seed: 3 });
      const server = await h.startServer(store.args);
      try {
        const day = (ms) => new Date(ms).toISOString().slice(0, 10);
        const from = day(endAt - 20 * DAY_MS);
        const to = day(endAt - 10 * DAY_MS);
        for (const route of ["/api/funnel", "/api/ads", "/api/days", "/api/retention", "/api/sessions", "/api/totals", "/api/choices"]) {
          for (const q of ["", `?from=${from}&to=${to}`, "?version=8", "?platform=2&version=7", `?from=${from}&platform=1`]) {
            const json = await get(server, route + q);
            assert.equal(json.status, 200, `${route}${q}: ${json.text}`);
            const csv = await get(server, route + (q ? q + "&" : "?") + "format=csv");
            assert.equal(csv.status, 200, `${route}${q} as CSV`);
            assert.match(csv.type, /^text\/csv/);
            const lines = csv.text.trimEnd().split("\r\n");
            const body = JSON.parse(json.text);
            const rows = route === "/api/totals" ? Object.keys(body) : Object.values(body).find(Array.isArray);
            assert.equal(lines.length, rows.length + 1, `${route}${q}: one CSV line per row and the header`);
          }
        }
        // The filters do filter: a day range holds only its sessions; a version only its players.
        const ranged = JSON.parse((await get(server, `/api/sessions?limit=500&from=${from}&to=${to}`)).text).sessions;
        assert.ok(ranged.length > 0);
        for (const s of ranged) assert.ok(s.startedAt >= Date.parse(from) && s.startedAt < Date.parse(to) + DAY_MS);
        const v7 = JSON.parse((await get(server, "/api/sessions?limit=500&version=7")).text).sessions;
        assert.ok(v7.length > 0 && v7.every((s) => s.appVersion === 7));
        const all = JSON.parse((await get(server, "/api/funnel")).text).levels[0];
        const v = JSON.parse((await get(server, "/api/funnel?version=7")).text).levels[0];
        const w = JSON.parse((await get(server, "/api/funnel?version=8")).text).levels[0];
        assert.equal(v.players + w.players, all.players);
        const days = JSON.parse((await get(server, `/api/days?from=${from}&to=${to}`)).text).days;
        assert.ok(days.length > 0 && days.every((d) => d.day >= from && d.day <= to));
        const cohorts = JSON.parse((await get(server, `/api/retention?from=${from}&to=${to}`)).text).cohorts;
        assert.ok(cohorts.length > 0 && cohorts.every((c) => c.day >= from && c.day <= to));
        // Ads per format next to the placements: the completions under "other" pair with the eligible ones.
        const ads = JSON.parse((await get(server, "/api/ads")).text);
        const rewarded = ads.formats.find((f) => f.format === "rewarded");
        assert.equal(rewarded.eligible, ads.placements.filter((p) => p.adsType === 2).reduce((s, p) => s + p.eligible, 0));
        assert.ok(rewarded.completed > 0 && rewarded.completionRate === Math.round((rewarded.completed / rewarded.eligible) * 1000) / 1000);
        const formatsCsv = await get(server, "/api/ads?format=csv&table=formats");
        assert.match(formatsCsv.text, /^format,adsType,eligible,shown,completed,completionRate,reports\r\n/);

        for (const [q, why] of [["?from=yesterday", /from is not an ISO date/], ["?to=2027-02-30", /to is not an ISO date/], ["?version=7.5", /version is not a whole number/],
          ["?platform=x", /platform is not a whole number/], ["?from=2027-02-02&to=2027-02-01", /from is not before to/], ["?format=xml", /format is json or csv/]]) {
          const r = await get(server, "/api/funnel" + q);
          assert.equal(r.status, 400, q);
          assert.match(JSON.parse(r.text).error, why);
        }
        assert.equal((await get(server, "/api/funnel?format=csv", { token: null })).status, 401);
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("/metrics parses and counts what was sent: received, stored by kind, refused by reason, a flood's late messages too", async () => {
      const store = await stores.fresh(kind);
      const server = await h.startServer(store.args);
      try {
        const c = await h.connect(server.port);
        const pid = "PID_METRICS001";
        c.emit("msg", h.init(pid));
        for (let i = 0; i < 30; i++) c.emit("msg", h.level(pid, "LevelStart", 1 + (i % 3)));
        for (let i = 0; i < 5; i++) c.emit("msg", h.ad(pid, 2, "BtnReward_DialogWin", "Eligible", 1));
        c.emit("msg", "not json");
        c.emit("msg", h.env("CS_NOTHING", {}));
        c.emit("msg", h.env("CS_LOG_LEVEL", { playerId: pid, name: "LevelStart", level: "two" }));
        assert.deepEqual(await h.sendAcked(c, h.env("CS_LOG_EVENT", { playerId: pid, name: "e", des: null, level: 1 })), { status: 0 });
        // A flood: the first 200 in the second are taken, the rest refused and counted, also those
        // that still arrive after the connection was marked for dropping.
        const flood = await h.connect(server.port);
        const gone = new Promise((resolve) => flood.on("disconnect", resolve));
        for (let i = 0; i < 600; i++) flood.emit("msg", h.env("CS_LOG_EVENT", { playerId: "PID_FLOOD", name: "f", des: null, level: 1 }));
        await gone;
        let m;
        await h.until(async () => {
          m = parseMetrics((await get(server, "/metrics", { token: null })).text).values;
          return m.clobbix_queue_messages === 0 && sum(m, "clobbix_messages_received_total") === sum(m, "clobbix_messages_stored_total") + sum(m, "clobbix_messages_refused_total");
        }, "every message received is stored or refused", 10000).catch(() => assert.fail(JSON.stringify(m)));
        assert.equal(m['clobbix_messages_stored_total{kind="init"}'], 1);
        assert.equal(m['clobbix_messages_stored_total{kind="level"}'], 30);
        assert.equal(m['clobbix_messages_stored_total{kind="ads"}'], 5);
        assert.equal(m['clobbix_messages_refused_total{reason="not JSON"}'], 1);
        assert.equal(m['clobbix_messages_refused_total{reason="unknown message"}'], 1);
        assert.equal(m['clobbix_messages_refused_total{reason="wrong field type"}'], 1);
        const floodStored = m['clobbix_messages_stored_total{kind="event"}'] - 1;
        const floodRefused = m['clobbix_messages_refused_total{reason="flood"}'];
        assert.ok(floodStored >= 200 && floodStored <= 400, `${floodStored} flood messages stored`);
        assert.ok(floodRefused >= 1, "the flood's refusals are counted");
        assert.ok(floodStored + floodRefused <= 600);
        const stored = (await h.api(server, "/api/totals")).body;
        assert.equal(stored.level_reports, 30);
        assert.equal(stored.events, floodStored + 1, "what the metrics call stored is stored");
        assert.ok(m.clobbix_batch_messages_count >= 1 && m.clobbix_commit_seconds_count === m.clobbix_batch_messages_count);
        assert.equal(m['clobbix_commit_seconds_bucket{le="+Inf"}'], m.clobbix_commit_seconds_count);
        assert.equal(m.clobbix_connections, 1);
        assert.equal(m.clobbix_ready, 1);
        assert.equal(m.clobbix_store_errors_total, 0);
        assert.ok("clobbix_nodejs_eventloop_lag_seconds" in m, "event-loop lag is there");
        c.disconnect();
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("a player's data is deleted through the API with the token, nobody else's", async () => {
      const store = await stores.fresh(kind);
      const server = await h.startServer(store.args);
      try {
        for (const pid of ["PID_ERASE00001", "PID_KEEP000001"]) {
          const c = await h.connect(server.port);
          c.emit("msg", h.init(pid));
          c.emit("msg", h.level(pid, "LevelStart", 1));
          c.emit("msg", h.ad(pid, 1, "Display", "Eligible", 1));
          c.emit("msg", h.env("CS_UPDATE_INFO", { playerInfo: h.playerInfo(pid) }));
          assert.deepEqual(await h.sendAcked(c, h.env("CS_LOG_EVENT", { playerId: pid, name: "e", des: null, level: 1 })), { status: 0 });
          c.disconnect();
        }
        assert.equal((await get(server, "/api/players/PID_ERASE00001", { method: "DELETE", token: null })).status, 401);
        assert.equal((await get(server, "/api/players/PID_ERASE00001", { method: "DELETE", token: "wrong" })).status, 401);
        assert.equal((await get(server, "/api/players/PID_ERASE00001", { method: "GET" })).status, 405);
        const r = await get(server, "/api/players/PID_ERASE00001", { method: "DELETE" });
        assert.equal(r.status, 200, r.text);
        const body = JSON.parse(r.text);
        assert.equal(body.deleted.players, 1);
        assert.equal(body.deleted.level_reports, 1);
        for (const t of ["players", "sessions", "connections", "level_reports", "ad_reports", "events", "info_updates", "level_players", "player_top"]) {
          const rows = await store.query(`SELECT player_id FROM ${t}`);
          assert.deepEqual([...new Set(rows.map((x) => x.player_id))], ["PID_KEEP000001"], t);
        }
        assert.ok(!server.lines.some((l) => l.includes(h.TOKEN)), "the token is never logged");
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("the clean-up deletes what is older than the kept days and blanks older IP addresses", async () => {
      const store = await stores.fresh(kind);
      const endAt = Date.now();
      await fill(store.args, { players: 120, reports: 3000, days: 40, endAt, seed: 5 });
      const old = (t, col) => store.query(`SELECT COUNT(*) AS n FROM ${t} WHERE ${col} < ?`, [endAt - 20 * DAY_MS]);
      assert.ok(Number((await old("level_reports", "received_at"))[0].n) > 0);
      const server = await h.startServer({ ...store.args, env: { CLOBBIX_KEEP_DAYS: "20", CLOBBIX_KEEP_IP_DAYS: "5" } });
      try {
        await h.until(async () => Number((await old("level_reports", "received_at"))[0].n) === 0 && Number((await old("players", "last_seen_at"))[0].n) === 0, "old rows deleted", 20000);
        await h.until(() => server.logged.some((e) => e.msg.startsWith("clean-up:") && e.cleanup), "the clean-up is logged", 5000);
        for (const [t, col] of [["ad_reports", "received_at"], ["sessions", "last_seen_at"], ["player_top", "last_at"], ["level_players", "last_at"]]) assert.equal(Number((await old(t, col))[0].n), 0, t);
        const ips = await store.query("SELECT started_at, remote FROM connections");
        assert.ok(ips.length > 0);
        for (const c of ips) assert.equal(c.remote === null, Number(c.started_at) < endAt - 5 * DAY_MS, "an IP address is blanked exactly when older than 5 days");
        assert.ok((await h.api(server, "/api/totals")).body.level_reports > 0, "the newer rows stay");
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("a backup taken while the server writes restores to a working store", async () => {
      const store = await stores.fresh(kind);
      const server = await h.startServer(store.args);
      const env = { ...process.env, ...(store.databaseUrl ? { DATABASE_URL: store.databaseUrl } : {}) };
      delete env.DATA_DIR;
      if (!store.databaseUrl) delete env.DATABASE_URL;
      const cli = (...args) => execFileSync(process.execPath, [h.SERVER_DIR, ...args, "--data", store.data], { env, encoding: "utf8", stdio: "pipe" });
      const file = path.join(h.tempDir("clobbix-backup-"), "backup.bin");
      let c;
      let sent = 0;
      let writing = true;
      try {
        c = await h.connect(server.port);
        c.emit("msg", h.init("PID_BACKUP0001"));
        const acked = (async () => {
          while (writing) {
            await h.sendAcked(c, h.level("PID_BACKUP0001", "LevelStart", 1 + (sent % 9)));
            sent++;
          }
        })();
        await h.until(() => sent >= 50, "writes under way");
        assert.match(cli("backup", file), /backup .* written to/);
        writing = false;
        await acked;
        const inBackup = sent;
        c.disconnect();
        // SQLite refuses to restore under a running server.
        if (kind === "sqlite") {
          assert.throws(() => cli("restore", file), (e) => /stop the server before restoring/.test(e.stderr));
        }
        await server.kill("SIGTERM");
        // Lose the store, then restore it.
        if (kind === "sqlite") fs.rmSync(path.join(store.data, "clobbix.db"));
        else await store.query("DROP TABLE level_reports CASCADE");
        assert.match(cli("restore", file), /restored/);
        const again = await h.startServer(store.args);
        try {
          const t = (await h.api(again, "/api/totals")).body;
          assert.ok(t.level_reports >= 50 && t.level_reports <= inBackup, `${t.level_reports} reports in the restored store`);
          const funnel = (await h.api(again, "/api/funnel")).body.levels;
          assert.equal(funnel.reduce((s, l) => s + l.started, 0), t.level_reports, "the running totals came back with the reports");
          const c2 = await h.connect(again.port);
          c2.emit("msg", h.init("PID_BACKUP0001"));
          assert.deepEqual(await h.sendAcked(c2, h.level("PID_BACKUP0001", "LevelStart", 1)), { status: 0 });
          c2.disconnect();
        } finally {
          await again.kill("SIGTERM");
        }
      } finally {
        writing = false;
        c?.disconnect();
        await server.kill("SIGTERM");
      }
    });
  });
}

describe("readiness on PostgreSQL", { skip: stores.skipReason("postgres"), timeout: 120_000 }, () => {
  test("/readyz is 503 within 5 s of the database going away and 200 again once it is back; /healthz stays up", async () => {
    const store = await stores.fresh("postgres");
    const server = await h.startServer(store.args);
    try {
      assert.equal((await get(server, "/readyz", { token: null })).status, 200);
      store.cluster.pause();
      const gone = Date.now();
      await h.until(async () => (await get(server, "/readyz", { token: null })).status === 503, "/readyz 503", 5000);
      const tookMs = Date.now() - gone;
      const r = JSON.parse((await get(server, "/readyz", { token: null })).text);
      assert.match(r.reason, /store unreachable/);
      const health = await get(server, "/healthz", { token: null });
      assert.equal(health.status, 200, "alive");
      assert.equal(JSON.parse(health.text).ok, false, "and says the store is not");
      store.cluster.resume();
      await h.until(async () => (await get(server, "/readyz", { token: null })).status === 200, "/readyz 200 again", 15000);
      assert.equal(JSON.parse((await get(server, "/healthz", { token: null })).text).ok, true);
      console.log(`# /readyz said 503 ${tookMs} ms after the database stopped`);
    } catch (e) {
      throw new Error(`${e.message}\n${server.lines.slice(-30).join("\n")}`);
    } finally {
      await server.kill("SIGTERM");
    }
  });
});

describe("two instances on one PostgreSQL", { skip: stores.skipReason("postgres"), timeout: 120_000 }, () => {
  test("writing the same players' level reports at once keeps the running totals equal to the reports", async () => {
    const store = await stores.fresh("postgres");
    const servers = await Promise.all([h.startServer(store.args), h.startServer(store.args)]);
    const sockets = [];
    try {
      const names = ["LevelStart", "LevelFail", "LevelStart", "LevelComplete"];
      await Promise.all(Array.from({ length: 6 }, async (_, k) => {
        const c = await h.connect(servers[k % 2].port);
        sockets.push(c);
        const pid = `PID_TWOINST${k % 3}`;
        c.emit("msg", h.init(pid));
        for (let i = 0; i < 40; i++) {
          const sends = [];
          for (let j = 0; j < 5; j++) sends.push(h.sendAcked(c, h.level(pid, names[(i + j + k) % 4], 1 + ((i + k) % 5), { timePlay: 10 + j })));
          for (const answer of await Promise.all(sends)) assert.deepEqual(answer, { status: 0 });
          // Under the flood limit of 200 a second.
          await new Promise((r) => setTimeout(r, 40));
        }
      }));
      const totals = JSON.parse((await get(servers[0], "/api/funnel")).text);
      const raw = JSON.parse((await get(servers[1], "/api/funnel?from=2000-01-01")).text);
      assert.deepEqual(totals, raw);
      assert.equal(totals.levels.reduce((a, l) => a + l.started + l.failed + l.completed, 0), 6 * 40 * 5);
    } finally {
      for (const c of sockets) c.disconnect();
      await Promise.all(servers.map((x) => x.kill("SIGTERM")));
    }
  });
});

test("the container file builds and runs", { skip: process.env.CONTAINER_TOOL ? false : "no container tool on this machine (set CONTAINER_TOOL to one's command to build and run server/deploy/Containerfile): container test skipped", timeout: 600_000 }, async () => {
  const tool = process.env.CONTAINER_TOOL;
  const repo = path.join(h.SERVER_DIR, "..");
  const tag = `clobbix-server-test-${process.pid}`;
  execFileSync(tool, ["build", "-f", path.join(h.SERVER_DIR, "deploy", "Containerfile"), "-t", tag, repo], { stdio: "inherit" });
  const id = execFileSync(tool, ["run", "-d", "--rm", "-p", "127.0.0.1::6689", tag], { encoding: "utf8" }).trim();
  try {
    const port = execFileSync(tool, ["port", id, "6689"], { encoding: "utf8" }).trim().split(":").pop();
    await h.until(async () => (await fetch(`http://127.0.0.1:${port}/readyz`).catch(() => ({ status: 0 }))).status === 200, "the container answers /readyz", 60000);
  } finally {
    execFileSync(tool, ["rm", "-f", id], { stdio: "ignore" });
    execFileSync(tool, ["rmi", "-f", tag], { stdio: "ignore" });
  }
});

test("the deploy files set only settings the server reads, with values it takes", () => {
  const { parseOptions } = require("../lib/options");
  const dir = path.join(h.SERVER_DIR, "deploy");
  const unit = fs.readFileSync(path.join(dir, "clobbix-server.service"), "utf8");
  const unitEnv = Object.fromEntries([...unit.matchAll(/^Environment=([A-Z_]+)=(.*)$/gm)].map((m) => [m[1], m[2]]));
  const container = fs.readFileSync(path.join(dir, "Containerfile"), "utf8");
  const containerEnv = Object.fromEntries([.../^ENV (.*)$/m.exec(container)[1].matchAll(/([A-Z_]+)=(\S+)/g)].map((m) => [m[1], m[2]]));
  const known = ["PORT", "HOST", "DATA_DIR", "LOG_LEVEL", "CLOBBIX_KEEP_DAYS", "CLOBBIX_KEEP_IP_DAYS", "CLOBBIX_STOPPED_DAYS", "CLOBBIX_SESSION_GAP", "CLOBBIX_INSTANCE", "DATABASE_URL", "CLOBBIX_DASHBOARD_TOKEN"];
  for (const env of [unitEnv, containerEnv]) {
    assert.ok(Object.keys(env).length >= 3);
    for (const k of Object.keys(env)) assert.ok(known.includes(k), `${k} is a setting of the server`);
    const o = parseOptions([], env);
    assert.equal(o.port, Number(env.PORT));
    assert.equal(o.dataDir, env.DATA_DIR);
  }
  assert.equal(parseOptions([], unitEnv).keepIpDays, 30);
  assert.match(unit, /^EnvironmentFile=-\/etc\/clobbix-server\.env$/m, "the token comes from a file of its own, not the unit");
  const settingLines = (unit + "\n" + container).split("\n").filter((l) => !l.startsWith("#")).join("\n");
  assert.doesNotMatch(settingLines, /CLOBBIX_DASHBOARD_TOKEN=\S/, "no token is written in a deploy file");
  // The unit as the service manager reads it, where its checker is installed.
  const analyze = ["/usr/bin/systemd-analyze", "/bin/systemd-analyze"].find((f) => fs.existsSync(f));
  if (analyze) execFileSync(analyze, ["verify", path.join(dir, "clobbix-server.service")], { stdio: "pipe" });
  else console.log("# systemd-analyze is not installed: the unit file is not verified");
  const proxy = fs.readFileSync(path.join(dir, "reverse-proxy.conf"), "utf8");
  assert.match(proxy, /location \/socket\.io\/ \{[^}]*Upgrade \$http_upgrade/s);
  assert.match(proxy, /location = \/healthz/);
});

test("settings come from the environment, a flag wins over its variable, and a bad value is refused by name", () => {
  const { parseOptions } = require("../lib/options");
  const env = { PORT: "7001", HOST: "127.0.0.1", DATA_DIR: "/srv/x", LOG_LEVEL: "warn", CLOBBIX_KEEP_DAYS: "90", CLOBBIX_KEEP_IP_DAYS: "7", CLOBBIX_SESSION_GAP: "60", DATABASE_URL: "postgres://a@b/c", CLOBBIX_DASHBOARD_TOKEN: "t" };
  const o = parseOptions([], env);
  assert.deepEqual([o.port, o.host, o.dataDir, o.logLevel, o.keepDays, o.keepIpDays, o.sessionGapMs, o.databaseUrl, o.dashboardToken], [7001, "127.0.0.1", "/srv/x", "warn", 90, 7, 60000, "postgres://a@b/c", "t"]);
  assert.equal(parseOptions(["--port", "7002", "--log-level", "debug"], env).port, 7002);
  assert.equal(parseOptions(["--log-level", "debug"], env).logLevel, "debug");
  for (const [k, v] of [["PORT", "70000"], ["LOG_LEVEL", "loud"], ["CLOBBIX_KEEP_DAYS", "-1"]]) assert.throws(() => parseOptions([], { [k]: v }), new RegExp(`bad ${k}=`));
  const { pgTarget } = require("../lib/backup");
  const t = pgTarget("postgres://clobbix:s%40cret@db.example:5432/clobbix");
  assert.equal(t.env.PGPASSWORD, "s@cret");
  assert.doesNotMatch(t.url, /cret/, "the password never goes on a command line");
});
