"use strict";
// The game server: the socket.io endpoint the game talks to, the dashboard and its JSON API.
const crypto = require("crypto");
const fs = require("fs");
const http = require("http");
const os = require("os");
const path = require("path");
const { monitorEventLoopDelay } = require("perf_hooks");
const { Server } = require("socket.io");
const { readEnvelope, Refused, DEFAULT_MAX_LEVEL } = require("./protocol");
const { RateWindow, RefusalLog, MAX_PER_SECOND } = require("./guard");
const { Writer, SWEEP_CHUNK } = require("./writer");
const { openReader } = require("./reader");
const { createMetrics } = require("./metrics");
const { createLogger, lineLog } = require("./log");
const { parseFilter, parseLevelPage, toCsv, BadRequest } = require("./api");

const DAY_MS = 86_400_000;
// /readyz turns 503 when the store has not answered a probe for this long, or a message has waited this long.
const PROBE_EVERY_MS = 1000;
/**
 * This also feeds the overdue check in readiness(): with a probe every 1,000 ms, a last success
 * more than 3,000 ms old no longer counts.
 */
const PROBE_TIMEOUT_MS = 2000;
const MAX_WAIT_READY_MS = 10_000;
const SWEEP_EVERY_MS = 3600_000;

const PUBLIC = path.join(__dirname, "..", "public");
// The package does not export its browser build; it lies beside the main file.
const CHART_JS = path.join(path.dirname(require.resolve("chart.js")), "chart.umd.min.js");
/**
 * Requests are looked up by their whole path, so nothing a client sends becomes part of a file
 * name. A new asset needs its own entry here, or it answers 404.
 */
const STATIC = {
  "/dashboard": { file: path.join(PUBLIC, "dashboard.html"), type: "text/html; charset=utf-8" },
  "/dashboard/": { file: path.join(PUBLIC, "dashboard.html"), type: "text/html; charset=utf-8" },
  "/dashboard/dashboard.js": { file: path.join(PUBLIC, "dashboard.js"), type: "text/javascript; charset=utf-8" },
  "/dashboard/dashboard.css": { file: path.join(PUBLIC, "dashboard.css"), type: "text/css; charset=utf-8" },
  "/dashboard/chart.umd.min.js": { file: CHART_JS, type: "text/javascript; charset=utf-8" },
};

const OFF_PAGE = `<!doctype html><html lang="en"><head><meta charset="utf-8"><title>Clobbix dashboard</title></head>
<body style="font-family:sans-serif;max-width:40em;margin:3em auto">
<h1>The dashboard is off</h1>
<p>Start the server with the environment variable <code>CLOBBIX_DASHBOARD_TOKEN</code> set to a secret of your choice,
for example <code>CLOBBIX_DASHBOARD_TOKEN=$(openssl rand -hex 24) node server</code>, then open <code>/dashboard</code>
again and enter that token.</p>
<p>The JSON API (<code>/api/funnel</code> and the others) is off too; with the token set it answers requests that carry
the header <code>Authorization: Bearer TOKEN</code>.</p></body></html>`;

/**
 * 'self' confines scripts and connections to this server, so the chart library has to be served
 * through STATIC. The /metrics answer sets its own headers and does not use these.
 */
const SECURITY_HEADERS = {
  "Content-Security-Policy": "default-src 'self'; img-src 'self' data:; style-src 'self'; script-src 'self'; connect-src 'self'; frame-ancestors 'none'",
  "X-Content-Type-Options": "nosniff",
  "Referrer-Policy": "no-referrer",
  "Cache-Control": "no-store",
};

/**
 * timingSafeEqual throws when its inputs differ in length. Two SHA-256 digests are 32 bytes each,
 * so tokens of any length can be compared, and the time taken does not tell how much of the token
 * matched.
 */
function sameToken(given, expected) {
  const a = crypto.createHash("sha256").update(given).digest();
  const b = crypto.createHash("sha256").update(expected).digest();
  return crypto.timingSafeEqual(a, b);
}

/**
 * A database URL wins over the data directory. Each store module is required inside its own
 * branch, so only the chosen one is loaded.
 */
function openStore(opts) {
  if (opts.databaseUrl) {
    const { PostgresStore } = require("./store/postgres");
    return new PostgresStore(opts.databaseUrl);
  }
  const { SqliteStore } = require("./store/sqlite");
  return new SqliteStore(path.join(opts.dataDir, "clobbix.db"));
}

/**
 * Opens the store and brings its tables up to date. While the store is unavailable (PostgreSQL
 * not up yet, the SQLite file locked by an instance starting at the same moment) it tries again
 * with a growing pause, each failure logged, for at most waitMs; any other error ends it at once.
 */
async function openStoreWaiting(store, waitMs, log) {
  // With waitMs 1000 and attempts that fail at once, the tries come at about 0, 250, 750 and 1000
  // ms: the third pause is cut from 1000 to the 250 ms left, and the fourth failure finds nothing
  // left and throws. A waitMs of 0 still makes one attempt.
  const end = Date.now() + waitMs;
  let pause = 250;
  for (let attempt = 1; ; attempt++) {
    try {
      await store.migrate();
      if (attempt > 1) log(`storage reached after ${attempt} attempts`);
      return;
    } catch (e) {
      // Only errors the store itself calls unavailability are worth another try; a failing
      // migration, for one, would only be hidden by waiting.
      if (!store.isUnavailable(e)) throw e;
      const left = end - Date.now();
      if (left <= 0) throw new Error(`storage not reachable after ${Math.round(waitMs / 1000)} s (${attempt} attempts): ${e.message}`);
      const wait = Math.min(pause, left);
      log(`storage not reachable (attempt ${attempt}), trying again in ${(wait / 1000).toFixed(1)} s: ${e.message}`);
      await new Promise((r) => setTimeout(r, wait));
      // The pauses run 250, 500, 1000, 2000, 4000 and then stay at 5000 ms.
      pause = Math.min(pause * 2, 5000);
    }
  }
}

/**
 * Starts a server. opts: port, host, dataDir, databaseUrl, dashboardToken, sessionGapMs,
 * instance, logLevel or logger, keepDays, keepIpDays, stoppedDays, maxLevel, storeWaitMs.
 * Resolves to { port, store, writer, close(ms) } once it listens.
 */
async function startServer(opts) {
  const logger = opts.logger || createLogger(opts.logLevel || "info");
  const log = lineLog(logger);
  const store = openStore(opts);
  // The reader and the writer are built only after this, so neither meets a store whose tables are
  // missing or out of date.
  await openStoreWaiting(store, opts.storeWaitMs ?? 60_000, log);
  const reader = openReader(store, opts);
  const limits = { maxLevel: opts.maxLevel ?? DEFAULT_MAX_LEVEL };
  let stopping = false;
  const refusals = new RefusalLog(log);
  // The instance name is a placeholder until the server listens, because the default name contains
  // the port.
  const writer = new Writer(store, { log, sessionGapMs: opts.sessionGapMs ?? 300_000, maxQueue: opts.maxQueue, instance: "pending" });
  const token = opts.dashboardToken || null;
  const stoppedDays = opts.stoppedDays ?? 7;

  // Readiness: the store answers a probe, and the writer is neither retrying nor behind.
  const probe = { ok: false, at: 0, error: "not probed yet" };
  // A probe may take up to 2 s while the timer fires each second. This flag lets such ticks pass
  // without starting a second ping beside the first.
  let probing = false;
  async function runProbe() {
    if (probing) return;
    probing = true;
    try {
      // Losing the race does not cancel the ping; its late answer is ignored and the next tick
      // asks afresh. The timer is unreferenced so that it cannot keep the process alive.
      await Promise.race([
        store.ping(),
        new Promise((_, reject) => setTimeout(() => reject(new Error(`no answer within ${PROBE_TIMEOUT_MS} ms`)), PROBE_TIMEOUT_MS).unref()),
      ]);
      // Logged only on a change of state, here and in the catch, so a long outage gives one line
      // and not one a second.
      if (!probe.ok) log("store reachable", "info");
      Object.assign(probe, { ok: true, at: Date.now(), error: null });
    } catch (e) {
      if (probe.ok) log(`store unreachable: ${e.message}`, "error");
      // `at` is left alone, so it keeps the time of the last success.
      Object.assign(probe, { ok: false, error: e.message });
    } finally {
      probing = false;
    }
  }
  // Awaited once before the server listens, so the first readiness request sees a real result and
  // not the initial "not probed yet".
  await runProbe();
  const probeTimer = setInterval(runProbe, PROBE_EVERY_MS);
  probeTimer.unref();
  // The first reason found is the one reported, so a dead store hides the retrying and the waiting
  // messages that follow from it.
  function readiness() {
    if (!probe.ok) return { ready: false, reason: `store unreachable: ${probe.error}` };
    // A ping that fails or times out has already cleared `ok`. This catches the other case, where
    // the last good answer has grown old because no newer probe has finished, as when the timer is
    // late or was stopped by close().
    if (Date.now() - probe.at > PROBE_TIMEOUT_MS + PROBE_EVERY_MS) return { ready: false, reason: "store probe overdue" };
    if (writer.retrying) return { ready: false, reason: "writes failing, retrying" };
    const oldest = writer.oldestWaitingMs();
    if (oldest > MAX_WAIT_READY_MS) return { ready: false, reason: `oldest message waiting ${Math.round(oldest / 1000)} s` };
    return { ready: true, reason: null };
  }

  // How long the thread that takes the game's messages was held up, since start and over the last minute.
  const loopAll = monitorEventLoopDelay({ resolution: 10 });
  loopAll.enable();
  let loopMinute = monitorEventLoopDelay({ resolution: 10 });
  loopMinute.enable();
  let loopLastMinute = null;
  // Each minute the running histogram is stopped and kept as the last full minute, and a new one
  // takes over. The figures served are therefore of a finished minute, up to a minute old.
  const loopTimer = setInterval(() => {
    loopLastMinute = loopMinute;
    loopLastMinute.disable();
    loopMinute = monitorEventLoopDelay({ resolution: 10 });
    loopMinute.enable();
  }, 60_000);
  loopTimer.unref();
  // The histograms time a 10 ms timer: what passes 10 ms is the delay.
  const ms = (ns) => Math.max(0, Math.round((ns - 10e6) / 1e4) / 100);
  // Values are nanoseconds, less the 10 ms timer period, rounded to hundredths of a millisecond:
  // 12,345,678 ns gives 2.35 ms, and anything under 10 ms gives 0. A histogram without samples
  // gives null. Until the first minute is over, lastMinute shows the one still filling.
  const loopStats = () => {
    const of = (hist) => (hist && hist.count > 0 ? { p50Ms: ms(hist.percentile(50)), p99Ms: ms(hist.percentile(99)), maxMs: ms(hist.max) } : null);
    return { sinceStart: of(loopAll), lastMinute: of(loopLastMinute ?? loopMinute) };
  };

  // Declared ahead of the metrics, whose connection count reads it through a closure; until the
  // socket server is made below, the count is 0.
  let io = null;
  const metrics = createMetrics({ writer, connections: () => (io ? io.engine.clientsCount : 0), ready: () => readiness().ready });

  // Clean-up of old rows and addresses, a chunk per batch so it never holds the writer for long.
  let sweepTimer = null;
  // A limit that is not set goes to the writer as null. With keepDays 30, keepBefore is the
  // present time less 2,592,000,000 ms.
  function queueSweep() {
    if (opts.keepDays == null && opts.keepIpDays == null) return;
    const now = Date.now();
    const step = {
      type: "sweep",
      keepBefore: opts.keepDays != null ? now - opts.keepDays * DAY_MS : null,
      blankIpBefore: opts.keepIpDays != null ? now - opts.keepIpDays * DAY_MS : null,
      // Called with the rows changed per table once the writer has dealt with the step.
      done(err, counts) {
        if (err) return log(`clean-up failed: ${err.message}`, "warn");
        const changed = Object.entries(counts || {}).filter(([, v]) => v > 0);
        if (changed.length) log(`clean-up: ${changed.map(([t, v]) => `${v} ${t}`).join(", ")}`, "info", { cleanup: Object.fromEntries(changed) });
        // A table that reached the chunk size probably has more to clean, so the next chunk is
        // queued after 50 ms, leaving the writer a gap for messages. Smaller counts mean the sweep
        // is done until the hourly timer.
        if (changed.some(([, v]) => v >= SWEEP_CHUNK)) setTimeout(queueSweep, 50).unref();
      },
    };
    writer.push(step);
  }
  if (opts.keepDays != null || opts.keepIpDays != null) {
    queueSweep();
    sweepTimer = setInterval(queueSweep, SWEEP_EVERY_MS);
    sweepTimer.unref();
  }

  // Whatever handleHttp does not answer itself ends up here. The query string is left out of the
  // log line.
  const httpServer = http.createServer((req, res) => handleHttp(req, res).catch((e) => {
    log(`http ${req.method} ${req.url.split("?")[0]} failed: ${e.message}`);
    // Once the headers are out the status can no longer change, so a half-sent answer is cut off,
    // which the client sees as a failure and not as a complete body.
    if (!res.headersSent) sendJson(res, 500, { error: "internal error" });
    else res.destroy();
  }));

  // `extra` is spread last, so a caller's header replaces a default of the same name.
  function sendJson(res, status, obj, extra = {}) {
    const body = JSON.stringify(obj);
    res.writeHead(status, { "Content-Type": "application/json; charset=utf-8", ...SECURITY_HEADERS, ...extra });
    res.end(body);
  }

  function sendCsv(res, name, rows, columns) {
    res.writeHead(200, {
      "Content-Type": "text/csv; charset=utf-8",
      "Content-Disposition": `attachment; filename="clobbix-${name}.csv"`,
      ...SECURITY_HEADERS,
    });
    res.end(toCsv(rows, columns));
  }

  // The table routes: what each answers, and the rows and columns of its CSV form.
  const TABLE_ROUTES = {
    "/api/funnel": {
      // parseLevelPage may throw BadRequest here; handleHttp calls read inside a try and turns
      // that into a 400.
      read: (f, limit, url) => reader.run("funnel", f, { now: Date.now(), stoppedDays, ...parseLevelPage(url.searchParams) }),
      // Each csv function returns a pair of rows and columns. The column names are also the keys
      // looked up in each row, so renaming a field in the reader's result empties its column here.
      csv: (r) => [r.levels, ["level", "players", "started", "completed", "failed", "playersCompleted", "completionRate", "medianTimePlay", "medianFailsBeforeWin", "reached", "stopped", "reachedShare"]],
    },
    "/api/ads": {
      read: (f) => reader.run("ads", f),
      csv: (r, url) => url.searchParams.get("table") === "formats"
        ? [r.formats, ["format", "adsType", "eligible", "shown", "completed", "completionRate", "reports"]]
        : [r.placements, ["placement", "format", "adsType", "eligible", "shown", "completed", "reports"]],
    },
    "/api/days": {
      read: (f) => reader.run("days", f),
      csv: (r) => [r.days, ["day", "players", "sessions", "newPlayers"]],
    },
    "/api/retention": {
      read: (f) => reader.run("retention", f, { now: Date.now() }),
      csv: (r) => [r.cohorts, ["day", "players", "d1", "d7", "d30", "d1Rate", "d7Rate", "d30Rate"]],
    },
    "/api/sessions": {
      // The gap and its default of five minutes must stay the same as those given to the Writer,
      // or the list would judge sessions by another rule than the one they are stored with.
      read: (f, limit) => reader.run("sessions", f, limit, opts.sessionGapMs ?? 300_000),
      csv: (r) => [r.sessions, ["id", "playerId", "startedAt", "lastSeenAt", "endedAt", "endReason", "open", "connections", "levelReports", "topLevel", "appVersion", "platform", "operatingSystem", "deviceModel"]],
    },
    "/api/totals": {
      read: () => reader.run("totals"),
      // The totals are one object, so each entry becomes a row: { level_reports: 5 } turns into {
      // table: "level_reports", rows: 5 }.
      csv: (r) => [Object.entries(r).map(([table, rows]) => ({ table, rows })), ["table", "rows"]],
    },
    "/api/choices": {
      read: () => reader.run("choices"),
      csv: (r) => [r.choices, ["version", "platform", "players"]],
    },
  };

  // Deletion goes through the writer's queue like the messages do, not straight to the store. The
  // promise settles when the writer calls done.
  function erase(playerId) {
    return new Promise((resolve, reject) => {
      const ok = writer.push({ type: "erase", playerId, done: (err, counts) => (err ? reject(err) : resolve(counts)) });
      // A false return means the queue did not take the step. The status travels on the error, and
      // the route answers 503 with it, where an error without one becomes a 500.
      if (!ok) reject(Object.assign(new Error("server busy, try again"), { status: 503 }));
    });
  }

  // The order of the checks matters: health, metrics and the dashboard's files are answered before
  // the token is asked for, since the page has to load before anyone can enter a token in it.
  // Everything under /api/ passes the token check first.
  async function handleHttp(req, res) {
    let url;
    try {
      // req.url is normally only a path, which URL cannot parse alone. The base host is filler and
      // is not used afterwards.
      url = new URL(req.url, "http://server");
    } catch {
      return sendJson(res, 400, { error: "bad address" });
    }
    const route = url.pathname;
    const erasing = route.startsWith("/api/players/");
    if (req.method === "DELETE" && !erasing) return sendJson(res, 405, { error: "only GET" }, { Allow: "GET, HEAD" });
    if (req.method !== "GET" && req.method !== "HEAD" && req.method !== "DELETE") return sendJson(res, 405, { error: "only GET and DELETE" }, { Allow: erasing ? "DELETE" : "GET, HEAD" });
    // Alive: the process answers. `ok` and `ready` say whether the store does too (see /readyz).
    if (route === "/healthz") {
      const r = readiness();
      return sendJson(res, 200, { ok: r.ready, alive: true, ready: r.ready, reason: r.reason, storage: store.dialect, pending: writer.pending });
    }
    if (route === "/readyz") {
      const r = readiness();
      return sendJson(res, r.ready ? 200 : 503, { ready: r.ready, reason: r.reason, storage: store.dialect, pending: writer.pending });
    }
    if (route === "/metrics") {
      const text = await metrics.register.metrics();
      res.writeHead(200, { "Content-Type": metrics.register.contentType, "Cache-Control": "no-store" });
      return res.end(text);
    }
    if (route === "/dashboard" || route.startsWith("/dashboard/")) {
      if (!token) {
        res.writeHead(503, { "Content-Type": "text/html; charset=utf-8", ...SECURITY_HEADERS });
        return res.end(OFF_PAGE);
      }
      const s = STATIC[route];
      if (!s) return sendJson(res, 404, { error: "not found" });
      // Read anew for each request, and before the headers are written, so a file that cannot be
      // read still gives a proper 500.
      const body = await fs.promises.readFile(s.file);
      res.writeHead(200, { "Content-Type": s.type, ...SECURITY_HEADERS });
      return res.end(body);
    }
    if (route.startsWith("/api/")) {
      if (!token) return sendJson(res, 503, { error: "the API is off: start the server with CLOBBIX_DASHBOARD_TOKEN set" });
      const auth = req.headers.authorization || "";
      const m = /^Bearer (.+)$/.exec(auth);
      if (!m || !sameToken(m[1], token)) return sendJson(res, 401, { error: "unauthorized" }, { "WWW-Authenticate": "Bearer" });
      // Clamped to 1 to 500, and 20 when it is missing, not a number or 0: 9999 gives 500, -5
      // gives 1, "abc" gives 20.
      const limit = Math.max(1, Math.min(500, parseInt(url.searchParams.get("limit") || "20", 10) || 20));
      let filter;
      // Parsed ahead of the routing, so a malformed from or version is a 400 even on routes that
      // make no use of the filter.
      try {
        filter = parseFilter(url.searchParams);
      } catch (e) {
        if (e instanceof BadRequest) return sendJson(res, 400, { error: e.message });
        throw e;
      }
      if (erasing) {
        if (req.method !== "DELETE") return sendJson(res, 405, { error: "only DELETE" }, { Allow: "DELETE" });
        let playerId;
        try {
          // decodeURIComponent throws on a broken percent sequence such as %E0%A4, which is the
          // client's mistake and so a 400.
          playerId = decodeURIComponent(route.slice("/api/players/".length));
        } catch {
          return sendJson(res, 400, { error: "bad player id" });
        }
        if (!playerId || playerId.length > 1024 || !playerId.isWellFormed()) return sendJson(res, 400, { error: "bad player id" });
        try {
          const deleted = await erase(playerId);
          // The log gets the number of rows deleted over all tables, but not whose they were.
          log("player data deleted on request", "info", { deleted: Object.values(deleted).reduce((a, b) => a + b, 0) });
          return sendJson(res, 200, { playerId, deleted });
        } catch (e) {
          return sendJson(res, e.status || 500, { error: e.message });
        }
      }
      if (route === "/api/stats") {
        // `last` narrows the latency figures to the most recent messages, as the benchmark does
        // with the number it sent; missing, 0 or not a number, it becomes Infinity.
        return sendJson(res, 200, {
          committed: writer.committed, pending: writer.pending, dropped: writer.dropped, refused: refusals.total,
          refusedBy: Object.fromEntries(refusals.byReason), latency: writer.latency.summary(Number(url.searchParams.get("last")) || Infinity),
          eventLoop: loopStats(),
        });
      }
      const table = TABLE_ROUTES[route];
      if (!table) return sendJson(res, 404, { error: "not found" });
      const format = url.searchParams.get("format") || "json";
      // Checked before the read, so a wrong format costs no query.
      if (format !== "json" && format !== "csv") return sendJson(res, 400, { error: "format is json or csv" });
      const t0 = process.hrtime.bigint();
      let result;
      try {
        result = await table.read(filter, limit, url);
      } catch (e) {
        if (e instanceof BadRequest) return sendJson(res, 400, { error: e.message });
        throw e;
      }
      // Only reads that succeed are timed, without the time to build the JSON or CSV. The metric
      // is in seconds: 2,500,000 ns is recorded as 0.0025.
      metrics.reads.observe({ route }, Number(process.hrtime.bigint() - t0) / 1e9);
      if (format === "csv") {
        const [rows, columns] = table.csv(result, url);
        // slice(5) drops "/api/", so /api/funnel downloads as clobbix-funnel.csv, and the ads
        // formats table as clobbix-ads-formats.csv.
        return sendCsv(res, route.slice(5) + (url.searchParams.get("table") === "formats" ? "-formats" : ""), rows, columns);
      }
      return sendJson(res, 200, result);
    }
    return sendJson(res, 404, { error: "not found" });
  }

  // Attached to the same HTTP server, socket.io takes the requests under its own path, and
  // handleHttp gets the rest.
  io = new Server(httpServer, {
    path: "/socket.io/",
    transports: ["websocket", "polling"],
    // Frames past this close the transport; anything over 64 KiB but under it is refused and the link kept.
    maxHttpBufferSize: 1024 * 1024,
    serveClient: false,
    pingInterval: opts.pingInterval ?? 25000,
    pingTimeout: opts.pingTimeout ?? 20000,
  });

  io.on("connection", (socket) => {
    // Ties this connection's records to the close step sent on disconnect; its first eight
    // characters mark the connection in the refusal log.
    const connId = crypto.randomUUID();
    const remote = socket.handshake.address || null;
    const who = `${remote} ${connId.slice(0, 8)}`;
    const rate = new RateWindow(MAX_PER_SECOND);
    // Numbers the messages whose envelope could be read, in order of arrival. One then refused
    // because the queue is full has used its number, so the sequence may have gaps.
    let n = 0;
    let flooded = false;
    let started = false;

    // Every refusal passes through here, which keeps the log, the metric and the sender's
    // acknowledgement in step.
    const refuse = (reason, detail, ack) => {
      refusals.add(reason, detail, who);
      metrics.refused.inc({ reason });
      if (typeof ack === "function") ack({ status: 1, msg: `refused: ${reason}` });
    };

    // When the client asks for an acknowledgement, socket.io passes the callback as the last
    // argument. It is taken off first so that args[0] is the payload, or undefined when there was
    // none.
    socket.onAny((event, ...args) => {
      const ack = typeof args[args.length - 1] === "function" ? args.pop() : null;
      // Every message that arrives is counted: stored, or refused with its reason, also the ones
      // that still come in from a connection being dropped as a flood.
      if (flooded) {
        metrics.received.inc({ kind: "unknown" });
        return refuse("flood", "sent by a connection dropped as a flood", ack);
      }
      // Comes before any look at the event name or the body, so unknown and malformed messages
      // count towards the limit too.
      if (!rate.take()) {
        flooded = true;
        metrics.received.inc({ kind: "unknown" });
        refuse("flood", `over ${MAX_PER_SECOND} messages a second, connection dropped`, ack);
        // `true` closes the underlying transport and not just this namespace. `flooded` is already
        // set, so messages still arriving take the short path above.
        socket.disconnect(true);
        return;
      }
      if (event !== "msg") {
        metrics.received.inc({ kind: "unknown" });
        return refuse("unknown message", `event ${String(event).slice(0, 40)}`, ack);
      }
      // Connections stay open while the queue drains, so messages can still arrive; they are
      // refused here and never reach the closing writer.
      if (stopping) {
        metrics.received.inc({ kind: "unknown" });
        return refuse("server stopping", null, ack);
      }
      let env;
      try {
        env = readEnvelope(args[0], limits);
      } catch (e) {
        metrics.received.inc({ kind: "unknown" });
        if (e instanceof Refused) return refuse(e.reason, e.message, ack);
        throw e;
      }
      metrics.received.inc({ kind: env.kind.kind });
      // The time of receipt, taken before queueing, so waiting for storage does not shift it.
      const at = Date.now();
      n++;
      const rec = { kind: env.kind, clientKey: env.key, seq: n, connId, at, body: env.body, remote };
      if (env.kind.session) {
        started = true;
        // Runs when the writer has stored the session start or given up on it, so the player's
        // welcome, with the session id as access token, follows only a stored session. A client
        // that has left by then gets no welcome.
        rec.done = (err, sessionId) => {
          if (ack) ack(err ? { status: 1, msg: "not stored" } : { status: 0 });
          if (err || !socket.connected) return;
          const answer = { name: "SC_INIT_SESSION", body: { status: 0, msg: "welcome", accessToken: sessionId } };
          socket.emit("msg", JSON.stringify(answer));
        };
      } else if (ack) {
        // Acknowledged on commit and not on receipt: status 0 means stored. Without a callback
        // from the client there is nobody to tell, and the record carries no done.
        rec.done = (err) => ack(err ? { status: 1, msg: "not stored" } : { status: 0 });
      }
      if (!writer.push(rec)) refuse("server busy", `${writer.pending} messages waiting for storage`, ack);
    });

    socket.on("disconnect", (reason) => {
      // Needed only where there may be a session to end: either its start was received here,
      // perhaps still queued, or the writer already knows the connection.
      if (started || writer.conns.has(connId)) writer.push({ type: "close", connId, at: Date.now(), reason });
    });
  });

  await new Promise((resolve, reject) => {
    // A port already in use rejects startServer, which index.js reports as a failed start, and not
    // as an uncaught event. The handler goes once listening has succeeded.
    httpServer.once("error", reject);
    httpServer.listen(opts.port ?? 6689, opts.host ?? "0.0.0.0", () => {
      httpServer.off("error", reject);
      resolve();
    });
  });
  // Asked of the socket because port 0 lets the system choose one.
  const port = httpServer.address().port;
  writer.instance = opts.instance || `${os.hostname()}:${port}`;
  log(`listening on http://${opts.host ?? "0.0.0.0"}:${port}/socket.io/ storage ${store.describe()} dashboard ${token ? "on at /dashboard" : "off (set CLOBBIX_DASHBOARD_TOKEN)"}`, "info",
    { port, storage: store.dialect, keepDays: opts.keepDays ?? null, keepIpDays: opts.keepIpDays ?? null });

  // Stopping: new connections and messages are turned away, what is queued is stored and
  // acknowledged for at most timeoutMs, then the connections close. Resolves to the number of
  // received messages left unstored (none of them was acknowledged).
  let closing = null;
  function close(timeoutMs = Infinity) {
    // A second call gets the first one's promise, and its own timeout has no effect.
    if (closing) return closing;
    stopping = true;
    closing = (async () => {
      const started = Date.now();
      clearInterval(probeTimer);
      clearInterval(loopTimer);
      loopAll.disable();
      loopMinute.disable();
      if (sweepTimer) clearInterval(sweepTimer);
      // Stops new connections only. It is not awaited, since it would finish only after the open
      // sockets do, and those are still needed for the acknowledgements.
      httpServer.close();
      const unstored = await writer.close(timeoutMs);
      // The connections close once their last acknowledgements have gone out (closing them
      // throws away what is still waiting to be written), or after a second.
      const flushedBy = Date.now() + 1000;
      // A client counts as still writing while packets wait in its buffer or its transport is busy
      // with a frame.
      const writing = () => Object.values(io.engine.clients || {}).some((c) => c.writeBuffer.length > 0 || (c.transport && !c.transport.writable));
      while (writing() && Date.now() < flushedBy) await new Promise((r) => setTimeout(r, 10));
      io.close();
      refusals.flush();
      // A database that does not answer may hold the pools' end too; they get what time is left.
      const left = Math.max(1000, timeoutMs - (Date.now() - started));
      // With a timeout of 10 s of which 4 s are used, the pools get 6 s, and never less than 1 s.
      // That second and the one for flushing make up the 2 s that index.js allows past its stop
      // timeout before it forces an exit, so lengthening either means raising that margin.
      await Promise.race([
        Promise.all([reader.close(), store.close()]),
        new Promise((r) => setTimeout(r, left).unref()),
      ]);
      return unstored;
    })();
    return closing;
  }

  return { port, store, writer, io, refusals, close, log };
}

module.exports = { startServer };
