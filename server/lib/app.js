"use strict";
// The game server: the socket.io endpoint the game talks to, the dashboard and its JSON API.
const crypto = require("crypto");
const fs = require("fs");
const http = require("http");
const os = require("os");
const path = require("path");
const { Server } = require("socket.io");
const { readEnvelope, Refused, DEFAULT_MAX_LEVEL } = require("./protocol");
const { RateWindow, RefusalLog, MAX_PER_SECOND } = require("./guard");
const { Writer } = require("./writer");
const queries = require("./queries");

const PUBLIC = path.join(__dirname, "..", "public");
// The package does not export its browser build; it lies beside the main file.
const CHART_JS = path.join(path.dirname(require.resolve("chart.js")), "chart.umd.min.js");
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

const SECURITY_HEADERS = {
  "Content-Security-Policy": "default-src 'self'; img-src 'self' data:; style-src 'self'; script-src 'self'; connect-src 'self'; frame-ancestors 'none'",
  "X-Content-Type-Options": "nosniff",
  "Referrer-Policy": "no-referrer",
  "Cache-Control": "no-store",
};

function sameToken(given, expected) {
  const a = crypto.createHash("sha256").update(given).digest();
  const b = crypto.createHash("sha256").update(expected).digest();
  return crypto.timingSafeEqual(a, b);
}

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
  const end = Date.now() + waitMs;
  let pause = 250;
  for (let attempt = 1; ; attempt++) {
    try {
      await store.migrate();
      if (attempt > 1) log(`storage reached after ${attempt} attempts`);
      return;
    } catch (e) {
      if (!store.isUnavailable(e)) throw e;
      const left = end - Date.now();
      if (left <= 0) throw new Error(`storage not reachable after ${Math.round(waitMs / 1000)} s (${attempt} attempts): ${e.message}`);
      const wait = Math.min(pause, left);
      log(`storage not reachable (attempt ${attempt}), trying again in ${(wait / 1000).toFixed(1)} s: ${e.message}`);
      await new Promise((r) => setTimeout(r, wait));
      pause = Math.min(pause * 2, 5000);
    }
  }
}

/**
 * Starts a server. opts: port, host, dataDir, databaseUrl, dashboardToken, sessionGapMs,
 * instance, maxLevel, storeWaitMs, log(line). Resolves to { port, store, writer, close(ms) }
 * once it listens.
 */
async function startServer(opts) {
  const log = opts.log || ((line) => process.stdout.write(`${new Date().toISOString()} ${line}\n`));
  const store = openStore(opts);
  await openStoreWaiting(store, opts.storeWaitMs ?? 60_000, log);
  const limits = { maxLevel: opts.maxLevel ?? DEFAULT_MAX_LEVEL };
  let stopping = false;
  const refusals = new RefusalLog(log);
  const writer = new Writer(store, { log, sessionGapMs: opts.sessionGapMs ?? 300_000, maxQueue: opts.maxQueue, instance: "pending" });
  const token = opts.dashboardToken || null;

  const httpServer = http.createServer((req, res) => handleHttp(req, res).catch((e) => {
    log(`http ${req.method} ${req.url.split("?")[0]} failed: ${e.message}`);
    if (!res.headersSent) sendJson(res, 500, { error: "internal error" });
    else res.destroy();
  }));

  function sendJson(res, status, obj, extra = {}) {
    const body = JSON.stringify(obj);
    res.writeHead(status, { "Content-Type": "application/json; charset=utf-8", ...SECURITY_HEADERS, ...extra });
    res.end(body);
  }

  async function handleHttp(req, res) {
    let url;
    try {
      url = new URL(req.url, "http://server");
    } catch {
      return sendJson(res, 400, { error: "bad address" });
    }
    const route = url.pathname;
    if (req.method !== "GET" && req.method !== "HEAD") return sendJson(res, 405, { error: "only GET" }, { Allow: "GET, HEAD" });
    if (route === "/healthz") return sendJson(res, 200, { ok: true, storage: store.dialect, pending: writer.pending });
    if (route === "/dashboard" || route.startsWith("/dashboard/")) {
      if (!token) {
        res.writeHead(503, { "Content-Type": "text/html; charset=utf-8", ...SECURITY_HEADERS });
        return res.end(OFF_PAGE);
      }
      const s = STATIC[route];
      if (!s) return sendJson(res, 404, { error: "not found" });
      const body = await fs.promises.readFile(s.file);
      res.writeHead(200, { "Content-Type": s.type, ...SECURITY_HEADERS });
      return res.end(body);
    }
    if (route.startsWith("/api/")) {
      if (!token) return sendJson(res, 503, { error: "the API is off: start the server with CLOBBIX_DASHBOARD_TOKEN set" });
      const auth = req.headers.authorization || "";
      const m = /^Bearer (.+)$/.exec(auth);
      if (!m || !sameToken(m[1], token)) return sendJson(res, 401, { error: "unauthorized" }, { "WWW-Authenticate": "Bearer" });
      const limit = Math.max(1, Math.min(500, parseInt(url.searchParams.get("limit") || "20", 10) || 20));
      switch (route) {
        case "/api/funnel": return sendJson(res, 200, await queries.funnel(store));
        case "/api/ads": return sendJson(res, 200, await queries.ads(store));
        case "/api/days": return sendJson(res, 200, await queries.days(store));
        case "/api/sessions": return sendJson(res, 200, await queries.sessions(store, limit, opts.sessionGapMs ?? 300_000));
        case "/api/totals": return sendJson(res, 200, await queries.totals(store));
        case "/api/stats":
          return sendJson(res, 200, { committed: writer.committed, pending: writer.pending, dropped: writer.dropped, refused: refusals.total, latency: writer.latency.summary(Number(url.searchParams.get("last")) || Infinity) });
        default: return sendJson(res, 404, { error: "not found" });
      }
    }
    return sendJson(res, 404, { error: "not found" });
  }

  const io = new Server(httpServer, {
    path: "/socket.io/",
    transports: ["websocket", "polling"],
    // Frames past this close the transport; anything over 64 KiB but under it is refused and the link kept.
    maxHttpBufferSize: 1024 * 1024,
    serveClient: false,
    pingInterval: opts.pingInterval ?? 25000,
    pingTimeout: opts.pingTimeout ?? 20000,
  });

  io.on("connection", (socket) => {
    const connId = crypto.randomUUID();
    const remote = socket.handshake.address || null;
    const who = `${remote} ${connId.slice(0, 8)}`;
    const rate = new RateWindow(MAX_PER_SECOND);
    let n = 0;
    let flooded = false;
    let started = false;

    const refuse = (reason, detail, ack) => {
      refusals.add(reason, detail, who);
      if (typeof ack === "function") ack({ status: 1, msg: `refused: ${reason}` });
    };

    socket.onAny((event, ...args) => {
      if (flooded) return;
      if (!rate.take()) {
        flooded = true;
        refusals.add("flood", `over ${MAX_PER_SECOND} messages a second, connection dropped`, who);
        socket.disconnect(true);
        return;
      }
      const ack = typeof args[args.length - 1] === "function" ? args.pop() : null;
      if (event !== "msg") return refuse("unknown message", `event ${String(event).slice(0, 40)}`, ack);
      if (stopping) return refuse("server stopping", null, ack);
      let env;
      try {
        env = readEnvelope(args[0], limits);
      } catch (e) {
        if (e instanceof Refused) return refuse(e.reason, e.message, ack);
        throw e;
      }
      const at = Date.now();
      n++;
      const rec = { kind: env.kind, clientKey: env.key, seq: n, connId, at, body: env.body, remote };
      if (env.kind.session) {
        started = true;
        rec.done = (err, sessionId) => {
          if (ack) ack(err ? { status: 1, msg: "not stored" } : { status: 0 });
          if (err || !socket.connected) return;
          const answer = { name: "SC_INIT_SESSION", body: { status: 0, msg: "welcome", accessToken: sessionId } };
          socket.emit("msg", JSON.stringify(answer));
        };
      } else if (ack) {
        rec.done = (err) => ack(err ? { status: 1, msg: "not stored" } : { status: 0 });
      }
      if (!writer.push(rec)) refuse("server busy", `${writer.pending} messages waiting for storage`, ack);
    });

    socket.on("disconnect", (reason) => {
      if (started || writer.conns.has(connId)) writer.push({ close: true, connId, at: Date.now(), reason });
    });
  });

  await new Promise((resolve, reject) => {
    httpServer.once("error", reject);
    httpServer.listen(opts.port ?? 6689, opts.host ?? "0.0.0.0", () => {
      httpServer.off("error", reject);
      resolve();
    });
  });
  const port = httpServer.address().port;
  writer.instance = opts.instance || `${os.hostname()}:${port}`;
  log(`listening on http://${opts.host ?? "0.0.0.0"}:${port}/socket.io/ storage ${store.describe()} dashboard ${token ? "on at /dashboard" : "off (set CLOBBIX_DASHBOARD_TOKEN)"}`);

  // Stopping: new connections and messages are turned away, what is queued is stored and
  // acknowledged for at most timeoutMs, then the connections close. Resolves to the number of
  // received messages left unstored (none of them was acknowledged).
  let closing = null;
  function close(timeoutMs = Infinity) {
    if (closing) return closing;
    stopping = true;
    closing = (async () => {
      const started = Date.now();
      httpServer.close();
      const unstored = await writer.close(timeoutMs);
      io.close();
      refusals.flush();
      // A database that does not answer may hold the pool's end too; it gets what time is left.
      const left = Math.max(1000, timeoutMs - (Date.now() - started));
      await Promise.race([store.close(), new Promise((r) => setTimeout(r, left).unref())]);
      return unstored;
    })();
    return closing;
  }

  return { port, store, writer, io, refusals, close };
}

module.exports = { startServer };
