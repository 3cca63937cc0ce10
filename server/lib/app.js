"use strict";
// The game server: the socket.io endpoint the game talks to, the dashboard and its JSON API.
const crypto = require("crypto");
const fs = require("fs");
const http = require("http");
const os = require("os");
const path = require("path");
const { Server } = require("socket.io");
const { readEnvelope, Refused } = require("./protocol");
const { RateWindow, RefusalLog, MAX_PER_SECOND } = require("./guard");
const { Writer } = require("./writer");
const queries = require("./queries");

const TYPES = { CS_INIT_SESSION: "init", CS_UPDATE_INFO: "update", CS_LOG_LEVEL: "level", CS_LOG_ADS: "ads", CS_LOG_EVENT: "event" };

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
 * Starts a server. opts: port, host, dataDir, databaseUrl, dashboardToken, sessionGapMs,
 * instance, log(line). Resolves to { port, store, writer, close() } once it listens.
 */
async function startServer(opts) {
  const log = opts.log || ((line) => process.stdout.write(`${new Date().toISOString()} ${line}\n`));
  const store = openStore(opts);
  await store.migrate();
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
      let env;
      try {
        env = readEnvelope(args[0]);
      } catch (e) {
        if (e instanceof Refused) return refuse(e.reason, e.message, ack);
        throw e;
      }
      const type = TYPES[env.name];
      const at = Date.now();
      n++;
      const key = env.key != null
        ? `k:${env.body.playerId ?? env.body.playerInfo?.playerId ?? ""}:${env.key}`
        : `c:${connId}:${n}`;
      const rec = { type, key, connId, at, body: env.body, remote };
      if (type === "init") {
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
      if (started || writer.conns.has(connId)) writer.push({ type: "close", connId, at: Date.now(), reason });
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

  let closing = null;
  function close() {
    if (closing) return closing;
    closing = (async () => {
      io.close();
      await writer.close();
      refusals.flush();
      await store.close();
    })();
    return closing;
  }

  return { port, store, writer, io, refusals, close };
}

module.exports = { startServer };
