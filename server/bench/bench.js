#!/usr/bin/env node
// Messages a second held by one server instance, and the time from receive to commit.
//
//   node bench/bench.js [--store sqlite|postgres] [--rate N] [--seconds S] [--connections C] [--workers W]
// (connections default to one per 100 messages a second)
//
// postgres uses DATABASE_URL when set, else a throw-away cluster from the machine's binaries.
// The load runs in W child processes with C connections in all, each under the flood limit.
"use strict";
const { spawn } = require("child_process");
const path = require("path");
const h = require("../test/helpers");

function args() {
  const o = { store: "sqlite", rate: 10000, seconds: 10, connections: 0, workers: 4 };
  const a = process.argv.slice(2);
  for (let i = 0; i < a.length; i++) {
    const k = a[i].replace(/^--/, "");
    if (!(k in o)) throw new Error(`unknown option ${a[i]}`);
    o[k] = k === "store" ? a[++i] : Number(a[++i]);
  }
  // 100 a second each: a late timer tick on a loaded machine may double a second's count.
  if (!o.connections) o.connections = Math.ceil(o.rate / 100 / o.workers) * o.workers;
  if (o.rate / o.connections > 190) throw new Error("more than 190 messages a second per connection would be dropped as a flood: add --connections");
  return o;
}

function runLoad(port, connections, rate, seconds, prefix) {
  return new Promise((resolve, reject) => {
    const p = spawn(process.execPath, [path.join(__dirname, "load.js"), String(port), String(connections), String(rate), String(seconds), prefix], { stdio: ["ignore", "pipe", "inherit"] });
    let out = "";
    p.stdout.on("data", (d) => (out += d));
    p.on("exit", (code) => (code === 0 ? resolve(JSON.parse(out)) : reject(new Error(`load process exited with ${code}`))));
  });
}

async function main() {
  const o = args();
  let where = { data: h.tempDir("clobbix-bench-") };
  let cluster = null;
  if (o.store === "postgres") {
    if (process.env.DATABASE_URL) where = { ...where, databaseUrl: process.env.DATABASE_URL };
    else {
      cluster = await require("../test/pg").startPostgres();
      where = { ...where, databaseUrl: await cluster.database() };
    }
  }
  const server = await h.startServer(where);
  try {
    const perWorker = Math.floor(o.connections / o.workers);
    const t0 = Date.now();
    // The steady commit rate: committed counts sampled while the load runs, its first and last second left out.
    const samples = [];
    let maxPending = 0;
    const poll = setInterval(async () => {
      const s = (await h.api(server, "/api/stats")).body;
      samples.push([Date.now() - t0, s.committed]);
      maxPending = Math.max(maxPending, s.pending);
    }, 200);
    const loads = await Promise.all(Array.from({ length: o.workers }, (_, w) => runLoad(server.port, perWorker, o.rate / o.workers / perWorker, o.seconds, `B${w}`)));
    clearInterval(poll);
    const sent = loads.reduce((s, l) => s + l.sent, 0);
    // Sending starts about 1.5 s in (connections, session starts, a second's pause).
    const steady = samples.filter(([t]) => t >= 2500 && t <= o.seconds * 1000 + 1000);
    const [ta, ca] = steady[0];
    const [tb, cb] = steady.at(-1);
    // Done when nothing waits and the count has stopped moving (a dropped connection's messages never come).
    let stats;
    let last = -1;
    await h.until(async () => {
      stats = (await h.api(server, `/api/stats?last=${sent}`)).body;
      const still = stats.pending === 0 && stats.committed === last;
      last = stats.committed;
      if (!still) await new Promise((r) => setTimeout(r, 500));
      return still;
    }, "everything committed", 180000);
    const stored = (await h.api(server, "/api/totals")).body.level_reports;
    const result = {
      store: o.store,
      offeredPerSecond: o.rate,
      sent,
      stored,
      committedPerSecond: Math.round(((cb - ca) * 1000) / (tb - ta)),
      maxPending,
      refused: stats.refused,
      medianMs: stats.latency.medianMs,
      p99Ms: stats.latency.p99Ms,
    };
    // What the server counted: every message it received is stored or refused with a reason.
    const metrics = await (await fetch(`${server.url}/metrics`)).text();
    const total = (name) => [...metrics.matchAll(new RegExp(`^${name}(?:\\{[^}]*\\})? (\\S+)$`, "gm"))].reduce((a, m) => a + Number(m[1]), 0);
    result.received = total("clobbix_messages_received_total");
    result.storedCounted = total("clobbix_messages_stored_total");
    result.refusedBy = Object.fromEntries([...metrics.matchAll(/^clobbix_messages_refused_total\{reason="([^"]*)"\} (\S+)$/gm)].map((m) => [m[1], Number(m[2])]));
    console.log(JSON.stringify(result));
    const refusedAll = Object.values(result.refusedBy).reduce((a, b) => a + b, 0);
    console.log(`server counted ${result.received} received = ${result.storedCounted} stored + ${refusedAll} refused (${JSON.stringify(result.refusedBy)})${result.received === result.storedCounted + refusedAll ? "" : " MISMATCH"}; ${sent + o.connections - result.received} sent but never received (after their connection was dropped)`);
    console.log(`${o.store}: ${stored} of ${sent} stored (${stats.refused} refused); ${result.committedPerSecond} commits/s at ${o.rate}/s offered, at most ${maxPending} waiting; receive to commit median ${result.medianMs} ms, p99 ${result.p99Ms} ms`);
  } finally {
    await server.kill("SIGTERM");
    cluster?.stop();
  }
}

main().catch((e) => {
  console.error(e.message);
  process.exit(1);
});
