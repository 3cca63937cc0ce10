"use strict";
// Several server processes on one PostgreSQL, as behind a load balancer.
const { describe, test, before, after } = require("node:test");
const assert = require("node:assert/strict");
const h = require("./helpers");
const stores = require("./stores");

after(() => stores.stopAll());

describe("two instances on one PostgreSQL", { skip: stores.skipReason("postgres") }, () => {
  // The tests share these, and the first test replaces a with a new process, so each test reads
  // a.port at the time it connects.
  let store, a, b;
  before(async () => {
    store = await stores.fresh("postgres");
    [a, b] = await Promise.all([h.startServer({ ...store.args, args: ["--instance", "A"] }), h.startServer({ ...store.args, args: ["--instance", "B"] })]);
  });
  after(async () => {
    await a?.kill("SIGTERM");
    await b?.kill("SIGTERM");
  });

  // Reads the table directly and returns all rows for the player, so that a duplicated session
  // shows up as a second row.
  const sessionOf = async (pid) => store.query("SELECT * FROM sessions WHERE player_id = ?", [pid]);

  test("a session whose instance dies goes on at the other one, not duplicated", async () => {
    const pid = "PID_MOVE000001";
    const first = await h.connect(a.port);
    first.emit("msg", h.init(pid));
    // The acknowledgement has to come before the kill: it is sent after the commit, so the session
    // and this report are in the database when A dies without any chance to clean up.
    assert.deepEqual(await h.sendAcked(first, h.level(pid, "LevelStart", 1)), { status: 0 });
    await a.kill("SIGKILL");
    // The game reconnects by itself and sends the session start again; the balancer sends it to B.
    const second = await h.connect(b.port);
    second.emit("msg", h.init(pid));
    assert.deepEqual(await h.sendAcked(second, h.level(pid, "LevelComplete", 1, { timePlay: 20 })), { status: 0 });
    const sessions = await sessionOf(pid);
    assert.equal(sessions.length, 1);
    // Number() accepts the count whether the driver hands it over as a number or as text.
    assert.equal(Number(sessions[0].connections), 2);
    const conns = await store.query("SELECT instance, session_id FROM connections WHERE player_id = ? ORDER BY started_at", [pid]);
    // Ordering by start time puts A's connection first. Both rows must point at the one session,
    // and so must both reports below.
    assert.deepEqual(conns.map((c) => [c.instance, c.session_id]), [["A", sessions[0].id], ["B", sessions[0].id]]);
    const reports = await store.query("SELECT session_id FROM level_reports WHERE player_id = ?", [pid]);
    assert.deepEqual(reports.map((r) => r.session_id), [sessions[0].id, sessions[0].id]);
    second.disconnect();
    // The tests that follow need a live A. The new process runs on the same store under the same
    // instance name, but on a new port.
    a = await h.startServer({ ...store.args, args: ["--instance", "A"] });
  });

  test("a dropped connection that comes back at the other instance continues its session; the old end does not close it", async () => {
    const pid = "PID_MOVE000002";
    const first = await h.connect(a.port);
    first.emit("msg", h.init(pid));
    await h.until(() => first.received.length === 1, "first answer");
    // The access token is the session's id, so equal tokens from the two instances mean one shared
    // session.
    const id = JSON.parse(first.received[0]).body.accessToken;
    const second = await h.connect(b.port);
    second.emit("msg", h.init(pid));
    await h.until(() => second.received.length === 1, "second answer");
    assert.equal(JSON.parse(second.received[0]).body.accessToken, id);
    // A notices the old transport's end only now: the session stays open while B holds it.
    first.io.engine.close();
    // A's own record of the drop has to be there first. Checked earlier, the session would be open
    // simply because A had not yet noticed anything.
    await h.until(async () => (await store.query("SELECT ended_at FROM connections WHERE instance = 'A' AND player_id = ?", [pid]))[0].ended_at != null, "A records the drop");
    assert.equal((await sessionOf(pid))[0].ended_at, null);
    second.disconnect();
    await h.until(async () => (await sessionOf(pid))[0].ended_at != null, "the session ends with its last connection");
    // The reason comes from the second connection's deliberate disconnect, not from the first
    // one's lost transport.
    assert.equal((await sessionOf(pid))[0].end_reason, "client namespace disconnect");
  });

  test("a new player reaching both instances at the same moment gets one session", async () => {
    // The overlap depends on timing, so it is tried five times, each with a new player id, since a
    // known player would already have a session to continue.
    for (let i = 0; i < 5; i++) {
      const pid = `PID_RACE00000${i}`;
      // Both connections are open before either session start is sent, which brings the two
      // messages as close together as possible.
      const [x, y] = await Promise.all([h.connect(a.port), h.connect(b.port)]);
      x.emit("msg", h.init(pid));
      y.emit("msg", h.init(pid));
      await h.until(() => x.received.length === 1 && y.received.length === 1, "both answered");
      assert.equal(JSON.parse(x.received[0]).body.accessToken, JSON.parse(y.received[0]).body.accessToken);
      assert.equal((await sessionOf(pid)).length, 1);
      x.disconnect();
      y.disconnect();
    }
  });

  test("messages land once whichever instance they reach, even when sent again to the other", async () => {
    const players = Array.from({ length: 8 }, (_, i) => `PID_ONCE00000${i}`);
    // Sixteen sockets in pairs: player i has 2i on A and 2i + 1 on B, so player 3 uses sockets 6
    // and 7.
    const sockets = await Promise.all(players.flatMap(() => [h.connect(a.port), h.connect(b.port)]));
    const sends = [];
    players.forEach((pid, i) => {
      const [onA, onB] = [sockets[2 * i], sockets[2 * i + 1]];
      onA.emit("msg", h.init(pid));
      onB.emit("msg", h.init(pid));
      for (let n = 0; n < 100; n++) {
        // The keys m0 to m99 are the same for all eight players, so a message must be recognised
        // by player and key together. Going by the key alone would leave 100 rows in all instead
        // of 100 each.
        const msg = h.level(pid, n % 2 ? "LevelComplete" : "LevelStart", 1 + (n % 10), {}, { key: `m${n}` });
        const first = n % 2 ? onA : onB;
        // Even numbers go to B first and odd ones to A. With the repeats each socket carries 67
        // reports and one session start, well under the 200 a second at which a connection is
        // dropped.
        sends.push(h.sendAcked(first, msg));
        // A third of them go again to the other instance, as after a lost acknowledgement.
        if (n % 3 === 0) sends.push(h.sendAcked(first === onA ? onB : onA, msg));
      }
    });
    const answers = await Promise.all(sends);
    // The repeats must be answered with status 0 too: 134 sends per player, of which 100 become
    // rows.
    assert.ok(answers.every((x) => x.status === 0));
    const rows = await store.query("SELECT player_id, COUNT(*) AS n FROM level_reports WHERE player_id LIKE 'PID_ONCE%' GROUP BY player_id ORDER BY player_id");
    assert.deepEqual(rows.map((r) => [r.player_id, Number(r.n)]), players.map((p) => [p, 100]));
    const funnelA = (await h.api(a, "/api/funnel")).body;
    assert.deepEqual(funnelA, (await h.api(b, "/api/funnel")).body, "both instances show the same funnel");
    sockets.forEach((s) => s.disconnect());
  });
});
