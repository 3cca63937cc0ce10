#!/usr/bin/env node
// Development game server for Clobbix.
//
// Listens on 127.0.0.1 (port 6689 unless --port says otherwise; --port 0 picks a free one), path
// "/socket.io/". Every "msg" a client sends is printed as one JSON line on stdout; each
// CS_INIT_SESSION gets an SC_INIT_SESSION back. Lines read from stdin steer it (one JSON object
// each, see COMMANDS below); every command is answered with an {"event":"ack"} line so a test can
// wait for it.
"use strict";

const http = require("http");
const readline = require("readline");
const { Server } = require("socket.io");

function parseArgs(argv) {
  const opts = { host: "127.0.0.1", port: 6689, pingInterval: 25000, pingTimeout: 20000, reply: "string" };
  for (let i = 2; i < argv.length; i++) {
    const a = argv[i];
    const next = () => argv[++i];
    if (a === "--port") opts.port = parseInt(next(), 10);
    else if (a === "--host") opts.host = next();
    else if (a === "--ping-interval") opts.pingInterval = parseInt(next(), 10);
    else if (a === "--ping-timeout") opts.pingTimeout = parseInt(next(), 10);
    else if (a === "--reply") opts.reply = next(); // "string", "object" or "none"
    else if (a === "--help") {
      process.stdout.write("usage: node server.js [--port N] [--host H] [--ping-interval MS] [--ping-timeout MS] [--reply string|object|none]\n");
      process.exit(0);
    } else {
      process.stderr.write(`unknown option ${a}\n`);
      process.exit(2);
    }
  }
  if (!Number.isInteger(opts.port) || opts.port < 0 || opts.port > 65535) {
    process.stderr.write("bad --port\n");
    process.exit(2);
  }
  return opts;
}

const opts = parseArgs(process.argv);

function out(obj) {
  process.stdout.write(JSON.stringify(obj) + "\n");
}

function parseEnvelope(arg) {
  try {
    const env = typeof arg === "string" ? JSON.parse(arg) : arg;
    return env && typeof env === "object" ? env : null;
  } catch {
    return null;
  }
}

const httpServer = http.createServer((req, res) => {
  res.writeHead(404);
  res.end();
});

const io = new Server(httpServer, {
  path: "/socket.io/",
  transports: ["websocket", "polling"],
  pingInterval: opts.pingInterval,
  pingTimeout: opts.pingTimeout,
  maxHttpBufferSize: 1e6,
  serveClient: false,
});

let sessions = 0;

io.on("connection", (socket) => {
  out({ event: "connect", id: socket.id, transport: socket.conn.transport.name });

  socket.on("msg", (...args) => {
    out({ event: "msg", id: socket.id, argc: args.length, arg: args[0] });
    const env = parseEnvelope(args[0]);
    if (env && env.name === "CS_INIT_SESSION" && opts.reply !== "none") {
      sessions++;
      const answer = { name: "SC_INIT_SESSION", body: { status: 0, msg: "welcome " + sessions, accessToken: "dev-" + sessions } };
      socket.emit("msg", opts.reply === "object" ? answer : JSON.stringify(answer));
    }
  });

  socket.onAny((event) => {
    if (event !== "msg") out({ event: "other", id: socket.id, name: event });
  });

  socket.on("disconnect", (reason) => out({ event: "disconnect", id: socket.id, reason }));
});

// Makes a connection go quiet without closing it: no pings, no data, no time-out on our side.
function silence(socket) {
  const conn = socket.conn;
  clearTimeout(conn.pingIntervalTimer);
  clearTimeout(conn.pingTimeoutTimer);
  conn.schedulePing = () => {};
  conn.resetPingTimeout = () => {};
  conn.sendPacket = () => {};
}

// COMMANDS (one JSON object per stdin line):
//   {"cmd":"send","arg":X}                  emit "msg" with X (object or string) to every client
//   {"cmd":"flood","arg":X,"count":N}       the same N times
//   {"cmd":"raw","packet":"2[...]"}         a raw socket.io packet text (engine.io message) to every client
//   {"cmd":"binary","size":N}               a binary WebSocket frame of N bytes to every client
//   {"cmd":"drop"}                          close every client's transport (the client should reconnect)
//   {"cmd":"kick"}                          server-side namespace disconnect of every client
//   {"cmd":"silence"}                       every client's connection goes quiet without closing
//   {"cmd":"clients"}                       lists the connected clients
//   {"cmd":"stop"}                          closes everything and exits
function run(cmd) {
  const sockets = [...io.of("/").sockets.values()];
  switch (cmd.cmd) {
    case "send":
      io.emit("msg", cmd.arg);
      break;
    case "flood": {
      const n = Math.max(0, Math.min(100000, cmd.count | 0));
      for (let i = 0; i < n; i++) io.emit("msg", cmd.arg);
      break;
    }
    case "raw":
      for (const s of sockets) s.conn.write(String(cmd.packet));
      break;
    case "binary": {
      const n = Math.max(0, Math.min(16 * 1024 * 1024, cmd.size | 0));
      for (const s of sockets) s.conn.write(Buffer.alloc(n, 7));
      break;
    }
    case "drop":
      for (const s of sockets) s.conn.close();
      break;
    case "kick":
      for (const s of sockets) s.disconnect(true);
      break;
    case "silence":
      for (const s of sockets) silence(s);
      break;
    case "clients":
      out({ event: "clients", ids: sockets.map((s) => s.id) });
      break;
    case "stop":
      out({ event: "ack", cmd: "stop" });
      io.close(() => process.exit(0));
      setTimeout(() => process.exit(0), 500).unref();
      return;
    default:
      out({ event: "error", message: "unknown command", cmd: cmd.cmd });
      return;
  }
  out({ event: "ack", cmd: cmd.cmd, clients: sockets.length });
}

readline.createInterface({ input: process.stdin }).on("line", (line) => {
  line = line.trim();
  if (!line) return;
  let cmd;
  try {
    cmd = JSON.parse(line);
  } catch {
    out({ event: "error", message: "command is not JSON" });
    return;
  }
  try {
    run(cmd);
  } catch (e) {
    out({ event: "error", message: String(e && e.message) });
  }
});

// The test that started us may die without telling; do not outlive its pipe.
process.stdin.on("end", () => {
  io.close();
  process.exit(0);
});

httpServer.on("error", (e) => {
  out({ event: "error", message: String(e.message) });
  process.exit(1);
});

httpServer.listen(opts.port, opts.host, () => {
  out({ event: "listening", host: opts.host, port: httpServer.address().port });
});
