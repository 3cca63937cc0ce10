"use strict";
// Shared by the server tests: the server as a child process, game-like clients, waiting.
const { spawn, execFileSync } = require("child_process");
const fs = require("fs");
const os = require("os");
const path = require("path");
const { io } = require("socket.io-client");

const SERVER_DIR = path.join(__dirname, "..");
const TOKEN = "test-token-3f9a";

function tempDir(prefix) {
  return fs.mkdtempSync(path.join(os.tmpdir(), prefix));
}

/** Starts `node server` on a free port; resolves once it listens. */
function startServer({ data, databaseUrl, token = TOKEN, args = [], env = {} } = {}) {
  const fullArgs = [SERVER_DIR, "--port", "0", "--host", "127.0.0.1", ...(data ? ["--data", data] : []), ...args];
  const childEnv = { ...process.env };
  for (const k of ["DATABASE_URL", "CLOBBIX_DASHBOARD_TOKEN", "PORT", "HOST", "DATA_DIR", "LOG_LEVEL", "CLOBBIX_KEEP_DAYS", "CLOBBIX_KEEP_IP_DAYS"]) delete childEnv[k];
  Object.assign(childEnv, env);
  if (databaseUrl) childEnv.DATABASE_URL = databaseUrl;
  if (token) childEnv.CLOBBIX_DASHBOARD_TOKEN = token;
  const proc = spawn(process.execPath, fullArgs, { env: childEnv, stdio: ["ignore", "pipe", "pipe"] });
  // The server logs JSON lines; `lines` holds them as "TIME MESSAGE", `logged` as read.
  const lines = [];
  const logged = [];
  let buf = "";
  const onData = (d) => {
    buf += d;
    let i;
    while ((i = buf.indexOf("\n")) >= 0) {
      const line = buf.slice(0, i);
      buf = buf.slice(i + 1);
      let entry = null;
      try {
        entry = JSON.parse(line);
      } catch {}
      if (entry && typeof entry.msg === "string") {
        logged.push(entry);
        lines.push(`${entry.time} ${entry.msg}`);
      } else lines.push(line);
    }
  };
  proc.stdout.setEncoding("utf8").on("data", onData);
  proc.stderr.setEncoding("utf8").on("data", onData);
  const exited = new Promise((resolve) => proc.on("exit", (code, signal) => resolve({ code, signal })));
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error("server did not start:\n" + lines.join("\n"))), 30000);
    const check = setInterval(() => {
      const l = lines.find((x) => x.includes(" listening on "));
      if (l) {
        clearInterval(check);
        clearTimeout(timer);
        const port = Number(/:(\d+)\/socket\.io\//.exec(l)[1]);
        resolve({
          port, proc, lines, logged, exited,
          url: `http://127.0.0.1:${port}`,
          kill: async (signal = "SIGKILL") => {
            if (proc.exitCode === null && proc.signalCode === null) proc.kill(signal);
            return exited;
          },
        });
      }
    }, 20);
    exited.then(({ code }) => {
      clearInterval(check);
      clearTimeout(timer);
      reject(new Error(`server exited with ${code}:\n${lines.join("\n")}`));
    });
  });
}

/** A client speaking as the game does: websocket only, one string argument per "msg". */
function connect(port, opts = {}) {
  const socket = io(`http://127.0.0.1:${port}`, { path: "/socket.io/", transports: ["websocket"], reconnection: false, forceNew: true, ...opts });
  const received = [];
  socket.on("msg", (m) => received.push(m));
  socket.received = received;
  return new Promise((resolve, reject) => {
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", reject);
  });
}

function playerInfo(playerId, extra = {}) {
  return { playerId, name: null, avatar: null, appVersion: 7, platform: 1, operatingSystem: "Debian GNU/Linux 12", deviceModel: "X64 desktop", pack: "com.clobbix.game", ...extra };
}

const env = (name, body, extra = {}) => JSON.stringify({ name, body, ...extra });
const init = (pid, extra) => env("CS_INIT_SESSION", { playerInfo: playerInfo(pid, extra) });
const level = (pid, name, lvl, { timePlay = 0, countFail = 0 } = {}, extra) =>
  env("CS_LOG_LEVEL", { playerId: pid, name, des: null, level: lvl, timePlay, countFail }, extra);
const ad = (pid, adsType, placement, des, lvl) => env("CS_LOG_ADS", { playerId: pid, adsType, placement, des, level: lvl });

/** Waits until fn() is truthy (polling); fails after the timeout. */
async function until(fn, what, timeoutMs = 20000) {
  const end = Date.now() + timeoutMs;
  for (;;) {
    const v = await fn();
    if (v) return v;
    if (Date.now() > end) throw new Error(`not within ${timeoutMs} ms: ${what}`);
    await new Promise((r) => setTimeout(r, 25));
  }
}

async function api(server, route, token = TOKEN) {
  const res = await fetch(server.url + route, { headers: token ? { Authorization: `Bearer ${token}` } : {} });
  return { status: res.status, body: await res.json().catch(() => null) };
}

/** Sends with an acknowledgement callback; resolves to the server's answer. */
function sendAcked(socket, text, timeoutMs = 20000) {
  return socket.timeout(timeoutMs).emitWithAck("msg", text);
}

module.exports = { SERVER_DIR, TOKEN, tempDir, startServer, connect, playerInfo, env, init, level, ad, until, api, sendAcked, execFileSync };
