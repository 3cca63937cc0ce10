"use strict";
const { describe, test, after } = require("node:test");
const assert = require("node:assert/strict");
const h = require("./helpers");
const stores = require("./stores");

// Registered outside every describe, so it runs once, after the last test of the file, and not
// once per kind of store.
after(() => stores.stopAll());

const P = "PID_STORE00001";

// Registers the same four tests for each kind, so both the steps and the expected values must hold
// whatever database is behind them. A reason string from skipReason skips the whole group and is
// shown as the cause.
for (const kind of stores.KINDS) {
  describe(`storage on ${kind}`, { skip: stores.skipReason(kind) }, () => {
    test("answers each session start and stores every message with the server's receive time", async () => {
      const store = await stores.fresh(kind);
      const server = await h.startServer(store.args);
      try {
        const a = await h.connect(server.port);
        // Taken before the first message, as t1 is taken after the last acknowledgement: every
        // stored receive time has to fall between the two.
        const t0 = Date.now();
        a.emit("msg", h.init(P));
        // The answer must be in before going on, because the access token it carries is what the
        // stored rows are compared with below.
        await h.until(() => a.received.length === 1, "SC_INIT_SESSION");
        // Answered as a string holding the JSON envelope, as the game reads it best.
        assert.equal(typeof a.received[0], "string");
        const answer = JSON.parse(a.received[0]);
        assert.equal(answer.name, "SC_INIT_SESSION");
        assert.equal(answer.body.status, 0);
        // The token handed to the client is also the session's id in the database: level_reports
        // and connections are both checked against it.
        const sessionId = answer.body.accessToken;

        // These messages are sent without waiting for each other. They travel in order over one
        // connection, which is why the rows read back by id must come in this same sequence.
        a.emit("msg", h.level(P, "LevelStart", 1));
        a.emit("msg", h.level(P, "LevelFail", 1, { countFail: 1 }));
        a.emit("msg", h.level(P, "LevelStart", 1));
        a.emit("msg", h.level(P, "LevelComplete", 1, { timePlay: 31 }));
        a.emit("msg", h.level(P, "LevelStart", 2));
        a.emit("msg", h.ad(P, 2, "BtnReward_DialogWin", "Eligible", 2));
        a.emit("msg", h.ad(P, 1, "Display_DialogGameOver", "Eligible", 2));
        a.emit("msg", h.ad(P, 2, "other", "Complete", 2));
        a.emit("msg", h.env("CS_UPDATE_INFO", { playerInfo: h.playerInfo(P, { deviceModel: "new model", appVersion: 8 }) }));
        // Sent as an object, not a string, and with a member the protocol does not know: both fine.
        a.emit("msg", { name: "CS_LOG_EVENT", body: { playerId: P, name: "shop_open", des: "skins", level: 2, extra: [1] } });
        // A message that is acknowledged is committed, and so is everything the connection sent before it.
        assert.deepEqual(await h.sendAcked(a, h.level(P, "LevelFail", 2, { countFail: 1 })), { status: 0 });
        const t1 = Date.now();

        const levels = await store.query("SELECT * FROM level_reports ORDER BY id");
        // Strict deepEqual tells 1 from "1", and pg returns 64-bit integers as strings, so numeric
        // columns go through Number() first. Six rows are expected: the five reports sent plainly
        // and the acknowledged LevelFail on level 2.
        assert.deepEqual(levels.map((r) => [r.name, Number(r.level), Number(r.time_play), Number(r.count_fail)]), [
          ["LevelStart", 1, 0, 0], ["LevelFail", 1, 0, 1], ["LevelStart", 1, 0, 0], ["LevelComplete", 1, 31, 0], ["LevelStart", 2, 0, 0], ["LevelFail", 2, 0, 1],
        ]);
        for (const r of levels) {
          assert.equal(r.player_id, P);
          assert.equal(r.session_id, sessionId);
          assert.ok(Number(r.received_at) >= t0 && Number(r.received_at) <= t1, "receive time within the run");
        }
        const adRows = await store.query("SELECT ads_type, placement, des, level FROM ad_reports ORDER BY id");
        assert.deepEqual(adRows.map((r) => [Number(r.ads_type), r.placement, r.des, Number(r.level)]), [
          [2, "BtnReward_DialogWin", "Eligible", 2], [1, "Display_DialogGameOver", "Eligible", 2], [2, "other", "Complete", 2],
        ]);
        const events = await store.query("SELECT name, des, level, player_id FROM events");
        assert.deepEqual(events.map((r) => [r.name, r.des, Number(r.level), r.player_id]), [["shop_open", "skins", 2, P]]);
        const [player] = await store.query("SELECT * FROM players");
        assert.equal(player.player_id, P);
        assert.equal(player.device_model, "new model", "the latest PlayerInfo is kept");
        assert.equal(Number(player.app_version), 8);
        assert.equal((await store.query("SELECT * FROM info_updates")).length, 1);

        // A clean close by the client ends the session; the next start opens a new one.
        a.disconnect();
        // The server handles the close on its own time. Waiting for ended_at makes sure that the
        // next start meets a session already ended.
        await h.until(async () => (await store.query("SELECT ended_at FROM sessions"))[0].ended_at != null, "session end");
        const b = await h.connect(server.port);
        b.emit("msg", h.init(P));
        await h.until(() => b.received.length === 1, "second SC_INIT_SESSION");
        // The same player comes back at once and still gets another session: a clean close ends
        // it, whereas the dropped connections in the gap test continue theirs.
        assert.notEqual(JSON.parse(b.received[0]).body.accessToken, sessionId);
        const sessions = await store.query("SELECT * FROM sessions ORDER BY started_at");
        assert.equal(sessions.length, 2);
        // This is the reason Socket.IO gives on the server when the client itself calls
        // disconnect().
        assert.equal(sessions[0].end_reason, "client namespace disconnect");
        assert.ok(Number(sessions[0].started_at) >= t0 && Number(sessions[0].ended_at) >= Number(sessions[0].started_at));
        const conns = await store.query("SELECT session_id, instance FROM connections ORDER BY started_at");
        assert.deepEqual(conns.map((c) => c.session_id), [sessionId, JSON.parse(b.received[0]).body.accessToken]);
        b.disconnect();

        const funnel = await h.api(server, "/api/funnel");
        assert.equal(funnel.status, 200);
        // Level 1 has one win, so its medians are that win's own values: 31 of play time and the
        // one fail before it. Level 2 was never won, so its medians are null and not 0, while its
        // rate is 0. The comparison is exact, so a field added to the answer has to be added here
        // too.
        assert.deepEqual(funnel.body, {
          levels: [
            { level: 1, players: 1, started: 2, completed: 1, failed: 1, playersCompleted: 1, completionRate: 1, medianTimePlay: 31, medianFailsBeforeWin: 1, reached: 1, stopped: 0, reachedShare: 1 },
            { level: 2, players: 1, started: 1, completed: 0, failed: 1, playersCompleted: 0, completionRate: 0, medianTimePlay: null, medianFailsBeforeWin: null, reached: 1, stopped: 0, reachedShare: 1 },
          ],
          stoppedDays: 7,
          next: null,
        });
        const ads = await h.api(server, "/api/ads");
        // A placement is listed even when it has only one of the two reports: "other" was
        // completed without ever being reported eligible, giving 0 and 1.
        assert.deepEqual(ads.body.placements.map((p) => [p.placement, p.format, p.eligible, p.completed]), [
          ["BtnReward_DialogWin", "rewarded", 1, 0], ["Display_DialogGameOver", "interstitial", 1, 0], ["other", "rewarded", 0, 1],
        ]);
        const days = await h.api(server, "/api/days");
        // Both sessions belong to one player, so the day shows 1 player, 2 sessions and 1 new
        // player.
        assert.deepEqual(days.body.days.map((d) => [d.players, d.sessions, d.newPlayers]), [[1, 2, 1]]);
        const latest = await h.api(server, "/api/sessions");
        assert.equal(latest.body.sessions.length, 2);
        // The newest session comes first, so index 1 is the first one opened, which holds all six
        // level reports; the second sent none.
        assert.equal(latest.body.sessions[1].levelReports, 6);
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("the funnel of several players: distinct starters, their completion rate, medians, fails before the first win only", async () => {
      const store = await stores.fresh(kind);
      const server = await h.startServer(store.args);
      try {
        // [player, reports...] on level 1; each letter one report: s start, f fail, c complete (its play time after it).
        const plays = {
          PID_FUNNEL0001: ["s", "f", "s", "f", "s", ["c", 10], "s", "f"], // two fails before winning, one after
          PID_FUNNEL0002: ["s", "f"], // never wins
          PID_FUNNEL0003: ["s", ["c", 20]],
          PID_FUNNEL0004: [["c", 41]], // a completion whose start never came
          PID_FUNNEL0005: ["s", "f", "s", ["c", 30]],
        };
        for (const [pid, reports] of Object.entries(plays)) {
          const c = await h.connect(server.port);
          c.emit("msg", h.init(pid));
          for (const r of reports) {
            // Brings both notations to a pair: "s" becomes ["s", 0] and ["c", 10] stays as it is,
            // so only completions carry a play time.
            const [k, t] = Array.isArray(r) ? r : [r, 0];
            const name = { s: "LevelStart", f: "LevelFail", c: "LevelComplete" }[k];
            c.emit("msg", h.level(pid, name, 1, { timePlay: t }));
          }
          // The acknowledgement means this player's earlier reports are committed too, so the
          // funnel can be read right after the loop. It also puts all five players on level 2,
          // which the second funnel row counts on.
          assert.deepEqual(await h.sendAcked(c, h.level(pid, "LevelStart", 2)), { status: 0 });
          c.disconnect();
        }
        const funnel = (await h.api(server, "/api/funnel")).body.levels;
        // Four players sent a start (0004 did not) and three of them won, hence 0.75, although
        // playersCompleted is 4 with 0004. Play times 10, 20, 30 and 41 have the median 25. Fails
        // before the first win are 2, 0, 0 and 1, median 0.5; the fail that 0001 sent after
        // winning counts in failed only.
        assert.deepEqual(funnel[0], {
          level: 1, players: 4, started: 8, completed: 4, failed: 5, playersCompleted: 4,
          completionRate: 0.75, medianTimePlay: 25, medianFailsBeforeWin: 0.5, reached: 5, stopped: 0, reachedShare: 1,
        });
        assert.deepEqual(funnel[1], {
          level: 2, players: 5, started: 5, completed: 0, failed: 0, playersCompleted: 0,
          completionRate: 0, medianTimePlay: null, medianFailsBeforeWin: null, reached: 5, stopped: 0, reachedShare: 1,
        });
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("a dropped connection continues its session within the gap, even across a restart; after the gap a new one starts", async () => {
      const store = await stores.fresh(kind);
      const pid = "PID_GAP0000001";
      // Shared by both starts, so the restarted server gets the same store and the same gap of two
      // seconds.
      const opts = { ...store.args, args: ["--session-gap", "2"] };
      let server = await h.startServer(opts);
      // Returns the socket along with the token, since each caller ends its connection in a
      // different way.
      const answerOf = async (port) => {
        const c = await h.connect(port);
        c.emit("msg", h.init(pid));
        await h.until(() => c.received.length === 1, "SC_INIT_SESSION");
        return [c, JSON.parse(c.received[0]).body.accessToken];
      };
      try {
        const [c1, s1] = await answerOf(server.port);
        // Closes the engine underneath the Socket.IO socket, so no namespace disconnect is sent
        // and the server sees a drop, not a goodbye.
        c1.io.engine.close();
        const [c2, s2] = await answerOf(server.port);
        assert.equal(s2, s1, "a reconnect after a drop continues the session");
        // SIGKILL leaves the server no chance to write anything on its way out, so the session can
        // only be continued from what was already stored.
        await server.kill("SIGKILL");
        // Closed only once the server is dead; sooner, the disconnect would arrive and end the
        // session that the next step expects to continue.
        c2.close();
        server = await h.startServer(opts);
        const [c3, s3] = await answerOf(server.port);
        assert.equal(s3, s1, "a reconnect after the server was killed continues it too");
        c3.io.engine.close();
        // The drop has to be on record before the pause starts, so that the 2.5 seconds that
        // follow lie wholly after it and exceed the gap of 2.
        await h.until(async () => (await store.query("SELECT ended_at FROM sessions"))[0].ended_at != null, "the drop recorded");
        await new Promise((r) => setTimeout(r, 2500));
        const [c4, s4] = await answerOf(server.port);
        assert.notEqual(s4, s1, "past the gap a new session starts");
        c4.disconnect();
        const rows = await store.query("SELECT id, connections FROM sessions ORDER BY started_at");
        // The first session counts c1, c2 and c3, the last one only c4.
        assert.deepEqual(rows.map((r) => [r.id, Number(r.connections)]), [[s1, 3], [s4, 1]]);
      } finally {
        await server.kill("SIGTERM");
      }
    });

    test("the schema is made at the first start and kept by later ones", async () => {
      const store = await stores.fresh(kind);
      // Two instances starting at once on an empty store make the schema once.
      const first = [h.startServer(store.args), h.startServer(store.args)];
      let again = null;
      try {
        const [s1] = await Promise.all(first);
        const a = await h.connect(s1.port);
        a.emit("msg", h.init("PID_MIGRATE001"));
        assert.deepEqual(await h.sendAcked(a, h.level("PID_MIGRATE001", "LevelStart", 4)), { status: 0 });
        a.disconnect();
        // Both instances are stopped before the third starts, so that one finds a finished schema
        // and nobody else at work on it.
        for (const p of first) await (await p).kill("SIGTERM");
        again = await h.startServer(store.args);
        const { LATEST_VERSION } = require("../lib/store/schema");
        // Expects each version from 1 to LATEST_VERSION exactly once: with 3 it would be [1, 2,
        // 3]. A step recorded twice by the two instances would make the list longer.
        assert.deepEqual((await store.query("SELECT version FROM schema_migrations")).map((r) => Number(r.version)), Array.from({ length: LATEST_VERSION }, (_, i) => i + 1));
        const funnel = await h.api(again, "/api/funnel");
        assert.deepEqual(funnel.body.levels.map((l) => [l.level, l.started]), [[4, 1]]);
      } finally {
        // Whatever failed, no instance of this test is left running.
        for (const p of first) await p.then((x) => x.kill("SIGKILL"), () => {});
        // Still null when the test failed before the third start.
        await again?.kill("SIGTERM");
      }
    });
  });
}

describe("PostgreSQL going away", { skip: stores.skipReason("postgres") }, () => {
  test("messages wait while the database is down, are acknowledged once stored, and land once", async () => {
    const store = await stores.fresh("postgres");
    const server = await h.startServer(store.args);
    try {
      const pid = "PID_AWAY000001";
      const c = await h.connect(server.port);
      c.emit("msg", h.init(pid));
      // The session is stored before the database goes away, so the reports below already have one
      // to belong to.
      await h.until(() => c.received.length === 1, "SC_INIT_SESSION");
      // Blocks until pg_ctl has stopped the server, so everything sent from here on meets a
      // database that is down.
      store.cluster.pause();
      const answers = [];
      // Levels run from 1 to 5, ten reports each. The promises are kept, not awaited, because none
      // can settle before resume().
      for (let i = 0; i < 50; i++) answers.push(h.sendAcked(c, h.level(pid, "LevelStart", 1 + (i % 5)), 60000).then((a) => a.status));
      const late = await h.connect(server.port);
      late.emit("msg", h.init("PID_AWAY000002"));
      let settled = 0;
      answers.forEach((p) => p.then(() => settled++));
      // That something does not happen cannot be polled for, so a fixed time is left in which an
      // early answer would show up.
      await new Promise((r) => setTimeout(r, 1500));
      assert.equal(settled, 0, "nothing is acknowledged while it cannot be stored");
      assert.equal(late.received.length, 0, "a session start is answered only once stored");
      await h.until(() => server.lines.some((l) => l.includes("storage unavailable")), "the outage is logged");
      // Starts the same cluster on the same port and data, so the address the server was given
      // stays valid.
      store.cluster.resume();
      assert.deepEqual(await Promise.all(answers), Array(50).fill(0));
      const rows = await store.query("SELECT session_id FROM level_reports");
      // Exactly 50: a report tried again after the outage must not leave a second row.
      assert.equal(rows.length, 50);
      assert.equal(new Set(rows.map((r) => r.session_id)).size, 1);
      await h.until(() => late.received.length === 1, "the late session start answered");
      // One for each client: the late start, held through the outage, opens a single session.
      assert.equal((await store.query("SELECT * FROM sessions")).length, 2);
      assert.equal((await store.query("SELECT * FROM connections")).length, 2);
      c.disconnect();
      late.disconnect();
    } finally {
      await server.kill("SIGTERM");
    }
  });
});

describe("dashboard and API access", () => {
  test("without a token setting the dashboard is off and says how to turn it on", async () => {
    const server = await h.startServer({ data: h.tempDir("clobbix-srv-"), token: null });
    try {
      const page = await fetch(server.url + "/dashboard");
      assert.equal(page.status, 503);
      assert.match(await page.text(), /CLOBBIX_DASHBOARD_TOKEN/);
      // A token in the request changes nothing while the dashboard is off: the answer is 503, not
      // 401.
      const funnel = await h.api(server, "/api/funnel", "anything");
      assert.equal(funnel.status, 503);
      assert.match(server.lines.join("\n"), /dashboard off \(set CLOBBIX_DASHBOARD_TOKEN\)/);
    } finally {
      await server.kill("SIGTERM");
    }
  });

  test("the API wants the bearer token; the page and its scripts come from the server itself", async () => {
    const server = await h.startServer({ data: h.tempDir("clobbix-srv-") });
    try {
      // The right token with one more character must fail too, so matching its beginning is not
      // enough.
      for (const [token, status] of [[null, 401], ["wrong", 401], [h.TOKEN + "x", 401], [h.TOKEN, 200]])
        assert.equal((await h.api(server, "/api/funnel", token)).status, status, `token ${token}`);
      // The right token under another scheme is refused: only Bearer counts.
      const basic = await fetch(server.url + "/api/funnel", { headers: { Authorization: `Basic ${h.TOKEN}` } });
      assert.equal(basic.status, 401);
      // Fetched without a token and still 200: the page itself is open, and only the data behind
      // the API asks for one.
      const page = await fetch(server.url + "/dashboard");
      assert.equal(page.status, 200);
      const html = await page.text();
      assert.doesNotMatch(html, /(src|href)="(https?:)?\/\//, "no outside address");
      assert.match(page.headers.get("content-security-policy"), /default-src 'self'/);
      const chart = await fetch(server.url + "/dashboard/chart.umd.min.js");
      assert.equal(chart.status, 200);
      assert.match(await chart.text(), /Chart/);
      assert.equal((await fetch(server.url + "/dashboard/../lib/app.js")).status, 404);
    } finally {
      await server.kill("SIGTERM");
    }
  });
});
