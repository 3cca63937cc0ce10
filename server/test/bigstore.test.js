"use strict";
// A store of half a million level reports from ten thousand players, on each store: the
// dashboard's views answer fast, and a client writing meanwhile keeps its acknowledgements quick.
//
// Bounds: each view within 200 ms in at least 9 of 10 dashboard loads (one may meet a busy moment
// on a shared machine; none may pass 1 s), and the 99th percentile of the acknowledgements that a
// client writing every 20 ms waits for during the ten loads under 100 ms. A first load warms the
// caches and is not counted.
const { describe, test, after } = require("node:test");
const assert = require("node:assert/strict");
const h = require("./helpers");
const stores = require("./stores");
const { fill } = require("./fill");

after(() => stores.stopAll());

const PLAYERS = 10_000;
const REPORTS = 505_000;
// What one dashboard load asks for, as the page does: all at once.
const VIEWS = ["/api/funnel", "/api/retention", "/api/ads", "/api/days", "/api/sessions?limit=20", "/api/choices"];

async function load(server) {
  return Promise.all(VIEWS.map(async (v) => {
    const t0 = performance.now();
    const r = await h.api(server, v);
    assert.equal(r.status, 200, v);
    return performance.now() - t0;
  }));
}

const pct = (a, q) => [...a].sort((x, y) => x - y)[Math.min(a.length - 1, Math.floor(q * a.length))];

for (const kind of stores.KINDS) {
  describe(`a large store on ${kind}`, { skip: stores.skipReason(kind), timeout: 600_000 }, () => {
    test(`${REPORTS.toLocaleString("en")} reports from ${PLAYERS.toLocaleString("en")} players: views within 200 ms, acknowledgements under 100 ms at the 99th percentile during ten loads`, async () => {
      const store = await stores.fresh(kind);
      const t0 = Date.now();
      const written = await fill(store.args, { players: PLAYERS, reports: REPORTS, days: 40, seed: 11 });
      const fillMs = Date.now() - t0;
      assert.ok(written >= 500_000, `${written} reports`);
      const server = await h.startServer(store.args);
      const clients = [];
      let writing = true;
      try {
        const acks = [];
        let measuring = false;
        const writers = [];
        for (let k = 0; k < 4; k++) {
          const c = await h.connect(server.port);
          clients.push(c);
          const pid = `PID_BIGWRITER${k}`;
          c.emit("msg", h.init(pid));
          writers.push((async () => {
            let i = 0;
            while (writing) {
              const s = performance.now();
              await h.sendAcked(c, h.level(pid, "LevelStart", 1 + (i++ % 30)), 10000);
              if (measuring) acks.push(performance.now() - s);
              await new Promise((r) => setTimeout(r, 20));
            }
          })());
        }
        // The same clients for 3 s without a dashboard, to tell the machine's own pace from the loads' cost.
        measuring = true;
        await new Promise((r) => setTimeout(r, 3000));
        const quiet = acks.splice(0);
        await load(server);
        const times = VIEWS.map(() => []);
        for (let i = 0; i < 10; i++) {
          (await load(server)).forEach((ms, j) => times[j].push(ms));
          await new Promise((r) => setTimeout(r, 100));
        }
        measuring = false;
        writing = false;
        await Promise.all(writers);
        const p99 = pct(acks, 0.99);
        const loop = (await h.api(server, "/api/stats")).body.eventLoop;
        console.log(`# ${kind}: the server's event loop was held up at most ${loop.sinceStart.maxMs} ms (p99 ${loop.sinceStart.p99Ms} ms) since start`);
        const lines = VIEWS.map((v, j) => `${v} median ${pct(times[j], 0.5).toFixed(0)} ms, 9th of 10 ${pct(times[j], 0.9).toFixed(0)} ms, slowest ${Math.max(...times[j]).toFixed(0)} ms`);
        console.log(`# ${kind}: ${written} reports filled in ${(fillMs / 1000).toFixed(1)} s; ${acks.length} acknowledgements during the loads, median ${pct(acks, 0.5).toFixed(1)} ms, p99 ${p99.toFixed(1)} ms, slowest ${Math.max(...acks).toFixed(1)} ms`);
        for (const l of lines) console.log(`#   ${l}`);
        console.log(`#   without a dashboard: ${quiet.length} acknowledgements, median ${pct(quiet, 0.5).toFixed(1)} ms, p99 ${pct(quiet, 0.99).toFixed(1)} ms`);
        assert.ok(acks.length >= 100, `${acks.length} acknowledgements measured`);
        for (let j = 0; j < VIEWS.length; j++) {
          assert.ok(pct(times[j], 0.9) <= 200, lines[j]);
          assert.ok(Math.max(...times[j]) <= 1000, lines[j]);
        }
        assert.ok(p99 < 100, `acknowledgement p99 ${p99.toFixed(1)} ms`);
      } finally {
        writing = false;
        for (const c of clients) c.disconnect();
        await server.kill("SIGTERM");
      }
    });
  });
}
