"use strict";
// The server's figures in the Prometheus text format at /metrics (prom-client): messages
// received, stored and refused, batches and their commit times, the queue, connections, store
// errors and readiness, and the process's own (event-loop lag, memory, CPU).
const client = require("prom-client");

/**
 * Figures arrive in two ways: gauges and some counters copy the state of `writer`, `connections()`
 * and `ready()` in their `collect` hooks, which prom-client runs whenever the registry is read,
 * while the histograms and the returned counters are fed as things happen.
 */
function createMetrics({ writer, connections, ready }) {
  // A registry of its own lets this function run more than once in a process; prom-client throws
  // when one registry gets the same metric name twice.
  const register = new client.Registry();
  client.collectDefaultMetrics({ register, prefix: "clobbix_", eventLoopMonitoringPrecision: 10 });
  const received = new client.Counter({
    name: "clobbix_messages_received_total",
    help: "Messages received from the game connections, stored or not, by message kind (unknown when it could not be read)",
    labelNames: ["kind"],
    registers: [register],
  });
  // The part of `writer.dropped` already added to the counter below.
  let dropped = 0;
  const refused = new client.Counter({
    name: "clobbix_messages_refused_total",
    help: "Messages refused and not stored, by reason",
    labelNames: ["reason"],
    registers: [register],
    // Records the store itself turned down are counted by the writer.
    collect() {
      // Only the growth since the last read is added: if `writer.dropped` goes from 3 to 5, this
      // adds 2. A reset would also wipe the reasons counted through the returned `refused`.
      if (writer.dropped > dropped) this.inc({ reason: "not storable" }, writer.dropped - dropped);
      dropped = writer.dropped;
    },
  });
  new client.Counter({
    name: "clobbix_messages_stored_total",
    help: "Messages committed to the store, by message kind",
    labelNames: ["kind"],
    registers: [register],
    collect() {
      // `writer.stored` holds running totals, so without the reset each read would add them again:
      // 10 stored would show as 20 on the second read.
      this.reset();
      for (const [kind, v] of Object.entries(writer.stored)) this.inc({ kind }, v);
    },
  });
  const batch = new client.Histogram({
    name: "clobbix_batch_messages",
    help: "Messages per committed batch",
    buckets: [1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000, 5000],
    registers: [register],
  });
  const commit = new client.Histogram({
    name: "clobbix_commit_seconds",
    help: "Time one batch's transaction took, to its commit",
    buckets: [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5],
    registers: [register],
  });
  new client.Gauge({
    name: "clobbix_queue_messages",
    help: "Messages received and waiting for their batch",
    registers: [register],
    collect() { this.set(writer.pending); },
  });
  new client.Gauge({
    name: "clobbix_queue_oldest_seconds",
    help: "Age of the oldest message waiting for storage",
    registers: [register],
    // Milliseconds to the seconds the name promises: 2500 gives 2.5.
    collect() { this.set(writer.oldestWaitingMs() / 1000); },
  });
  new client.Gauge({
    name: "clobbix_connections",
    help: "Game connections open now",
    registers: [register],
    collect() { this.set(connections()); },
  });
  new client.Counter({
    name: "clobbix_store_errors_total",
    help: "Batches that failed in the store (each is retried, or its bad record is refused)",
    registers: [register],
    collect() {
      this.reset();
      this.inc(writer.storeErrors);
    },
  });
  new client.Gauge({
    name: "clobbix_ready",
    help: "1 while the store answers and writes flow (what /readyz says), else 0",
    registers: [register],
    collect() { this.set(ready() ? 1 : 0); },
  });
  const reads = new client.Histogram({
    name: "clobbix_api_read_seconds",
    help: "Time the dashboard API's reads took, by route",
    labelNames: ["route"],
    buckets: [0.005, 0.01, 0.025, 0.05, 0.1, 0.2, 0.5, 1, 2.5, 5, 10],
    registers: [register],
  });
  // Takes the writer's single `onCommit` slot, replacing a handler set earlier. `seconds` must be
  // in seconds to fit the buckets: a 30 ms commit, 0.03, counts from the 0.05 bucket up.
  writer.onCommit = (size, seconds) => {
    batch.observe(size);
    commit.observe(seconds);
  };
  // `received`, `refused` and `reads` are handed out because the caller has to feed them.
  return { register, received, refused, reads };
}

module.exports = { createMetrics };
