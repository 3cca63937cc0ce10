"use strict";
// "Acknowledged" means: the server answered the message's acknowledgement callback with status 0,
// or answered the session start with SC_INIT_SESSION. Both are sent only after the transaction
// holding the message has committed, so a SIGKILL at any moment may lose only unanswered messages.
const { describe, test, after } = require("node:test");
const assert = require("node:assert/strict");
const h = require("./helpers");
const stores = require("./stores");
const { messageKey } = require("../lib/writer");

after(() => stores.stopAll());

const CLIENTS = 24;
const PER_TICK = 15; // every 100 ms per connection: 150 a second, under the flood limit

async function burst(server, round, acked, answered) {
  const sockets = await Promise.all(Array.from({ length: CLIENTS }, () => h.connect(server.port)));
  const timers = [];
  sockets.forEach((s, i) => {
    const pid = `PID_KILL${String(i).padStart(6, "0")}`;
    s.on("msg", (m) => {
      const a = JSON.parse(m);
      if (a.name === "SC_INIT_SESSION") answered.push({ pid, session: a.body.accessToken });
    });
    s.emit("msg", h.init(pid));
    let n = 0;
    timers.push(setInterval(() => {
      for (let k = 0; k < PER_TICK; k++) {
        const key = `r${round}-${n++}`;
        s.timeout(30000).emitWithAck("msg", h.level(pid, "LevelStart", 1 + (n % 20), {}, { key }))
          .then((answer) => { if (answer.status === 0) acked.push(messageKey({ clientKey: key }, pid)); })
          .catch(() => {});
      }
    }, 100));
  });
  return () => {
    timers.forEach(clearInterval);
    sockets.forEach((s) => s.disconnect());
  };
}

for (const kind of stores.KINDS) {
  describe(`SIGKILL during a burst on ${kind}`, { skip: stores.skipReason(kind) }, () => {
    test("every acknowledged message and answered session start is stored after the kill", async () => {
      const store = await stores.fresh(kind);
      const acked = [];
      const answered = [];
      for (let round = 0; round < 3; round++) {
        const server = await h.startServer(store.args);
        let stop = null;
        try {
          stop = await burst(server, round, acked, answered);
          const before = acked.length;
          // Kill at a moment that falls anywhere in the write cycle.
          await h.until(() => acked.length >= before + 300 + Math.floor(Math.random() * 1500), "acknowledgements under way", 30000);
        } finally {
          await server.kill("SIGKILL");
          stop?.();
        }
      }
      assert.ok(acked.length > 1000, `${acked.length} acknowledged`);
      const stored = new Set((await store.query("SELECT msg_key FROM level_reports")).map((r) => r.msg_key));
      const lost = acked.filter((k) => !stored.has(k));
      assert.deepEqual(lost.slice(0, 5), [], `${lost.length} of ${acked.length} acknowledged messages lost`);
      const sessions = new Set((await store.query("SELECT id FROM sessions")).map((r) => r.id));
      assert.ok(answered.length >= CLIENTS);
      assert.deepEqual(answered.filter((a) => !sessions.has(a.session)), []);
      const dupes = await store.query("SELECT msg_key FROM level_reports GROUP BY msg_key HAVING COUNT(*) > 1");
      assert.deepEqual(dupes, []);
    });
  });
}
