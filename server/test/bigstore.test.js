"use strict";
// A store of half a million level reports from ten thousand players, on each store: dashboard loads
// never stall the clients writing meanwhile. The speed targets (views within 200 ms, acknowledgements
// under 100 ms at the 99th percentile) are the benchmark's, `node bench/dashboard.js`: a test on a
// machine shared with other work cannot judge milliseconds. What this test holds to are the bounds a
// read on the writer's path would break by far (views that took 3 to 8 s and acknowledgements that
// waited 5.8 s when reads ran there): every view answers within 5 s and the acknowledgement p99
// stays under 1 s.
const { describe, test, after } = require("node:test");
const assert = require("node:assert/strict");
const stores = require("./stores");
const { measure, PLAYERS, REPORTS } = require("../bench/dashboard-load");

after(() => stores.stopAll());

for (const kind of stores.KINDS) {
  describe(`a large store on ${kind}`, { skip: stores.skipReason(kind), timeout: 600_000 }, () => {
    test(`${REPORTS.toLocaleString("en")} reports from ${PLAYERS.toLocaleString("en")} players: ten dashboard loads never stall the writing clients`, async () => {
      const r = await measure(await stores.fresh(kind), (line) => console.log(`# ${line}`));
      assert.ok(r.written >= 500_000, `${r.written} reports`);
      assert.ok(r.acks >= 100, `${r.acks} acknowledgements measured`);
      for (const v of r.views) assert.ok(v.slowest <= 5000, `${v.view} slowest ${v.slowest.toFixed(0)} ms`);
      assert.ok(r.ackP99 < 1000, `acknowledgement p99 ${r.ackP99.toFixed(1)} ms`);
    });
  });
}
