"use strict";
// Ten dashboard loads on a large store while clients write: how long each view takes to answer and
// how long the writing clients wait for their acknowledgements meanwhile. Shared by the large-store
// test (which checks that reads never stall writes) and the dashboard benchmark (which checks the
// speed targets on a quiet machine).
const assert = require("node:assert/strict");
const h = require("../test/helpers");
const { fill } = require("../test/fill");

const PLAYERS = 10_000;
const REPORTS = 505_000;
// What one dashboard load asks for, as the page does: all at once.
const VIEWS = ["/api/funnel", "/api/retention", "/api/ads", "/api/days", "/api/sessions?limit=20", "/api/choices"];

const pct = (a, q) => [...a].sort((x, y) => x - y)[Math.min(a.length - 1, Math.floor(q * a.length))];

async function load(server) {
  return Promise.all(VIEWS.map(async (v) => {
    const t0 = performance.now();
    const r = await h.api(server, v);
    assert.equal(r.status, 200, v);
    return performance.now() - t0;
  }));
}

/** Fills the store, starts a server on it and measures; prints what it saw with `say`. */
async function measure(store, say = console.log) {
  const t0 = Date.now();
  const written = await fill(store.args, { players: PLAYERS, reports: REPORTS, days: 40, seed: 11 });
  const fillMs = Date.now() - t0;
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
    await load(server); // warms the caches; not counted
    const times = VIEWS.map(() => []);
    for (let i = 0; i < 10; i++) {
      (await load(server)).forEach((ms, j) => times[j].push(ms));
      await new Promise((r) => setTimeout(r, 100));
    }
    measuring = false;
    writing = false;
    await Promise.all(writers);
    const loop = (await h.api(server, "/api/stats")).body.eventLoop;
    const views = VIEWS.map((v, j) => ({
      view: v, median: pct(times[j], 0.5), ninth: pct(times[j], 0.9), slowest: Math.max(...times[j]),
    }));
    const r = {
      written, fillMs, views, loopMaxMs: loop.sinceStart.maxMs,
      acks: acks.length, ackMedian: pct(acks, 0.5), ackP99: pct(acks, 0.99), ackSlowest: Math.max(...acks),
      quietP99: pct(quiet, 0.99),
    };
    say(`${store.kind}: ${written} reports filled in ${(fillMs / 1000).toFixed(1)} s; the server's event loop was held up at most ${r.loopMaxMs} ms`);
    say(`${store.kind}: ${r.acks} acknowledgements during the loads, median ${r.ackMedian.toFixed(1)} ms, p99 ${r.ackP99.toFixed(1)} ms, slowest ${r.ackSlowest.toFixed(1)} ms; without a dashboard p99 ${r.quietP99.toFixed(1)} ms`);
    for (const v of views) say(`  ${v.view} median ${v.median.toFixed(0)} ms, 9th of 10 ${v.ninth.toFixed(0)} ms, slowest ${v.slowest.toFixed(0)} ms`);
    return r;
  } finally {
    writing = false;
    for (const c of clients) c.disconnect();
    await server.kill("SIGTERM");
  }
}

module.exports = { measure, PLAYERS, REPORTS };
