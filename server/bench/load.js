"use strict";
// One load process: CONNECTIONS sockets, each sending RATE game-like level reports a second for
// SECONDS seconds. Prints {"sent":N} at the end.
const { io } = require("socket.io-client");

const [port, connections, rate, seconds, prefix] = process.argv.slice(2);
const C = Number(connections);
const R = Number(rate);
const S = Number(seconds);

async function main() {
  const sockets = await Promise.all(Array.from({ length: C }, () => new Promise((resolve, reject) => {
    const s = io(`http://127.0.0.1:${port}`, { path: "/socket.io/", transports: ["websocket"], reconnection: false, forceNew: true });
    s.once("connect", () => resolve(s));
    s.once("connect_error", reject);
  })));
  sockets.forEach((s, i) => {
    const pid = `PID_${prefix}${String(i).padStart(6, "0")}`;
    s.pid = pid;
    s.emit("msg", JSON.stringify({ name: "CS_INIT_SESSION", body: { playerInfo: { playerId: pid, name: null, avatar: null, appVersion: 1, platform: 1, operatingSystem: "bench", deviceModel: "bench", pack: "bench" } } }));
  });
  // Every session start answered first, so that the figures are of the level reports alone.
  await Promise.all(sockets.map((s) => new Promise((resolve) => s.once("msg", resolve))));
  await new Promise((r) => setTimeout(r, 1000));
  let sent = 0;
  const start = Date.now();
  let perSocket = 0;
  await new Promise((resolve) => {
    const timer = setInterval(() => {
      // Paced by the clock, not by the timer's count, so a late tick sends what is due.
      const due = Math.floor((R * Math.min(Date.now() - start, S * 1000)) / 1000) - perSocket;
      perSocket += due;
      for (const s of sockets) {
        for (let k = 0; k < due; k++) {
          s.emit("msg", JSON.stringify({ name: "CS_LOG_LEVEL", body: { playerId: s.pid, name: "LevelStart", des: null, level: 1 + (sent % 30), timePlay: 0, countFail: 0 } }));
          sent++;
        }
      }
      if (Date.now() - start >= S * 1000) {
        clearInterval(timer);
        resolve();
      }
    }, 20);
  });
  // Let the last frames leave before closing.
  await new Promise((r) => setTimeout(r, 500));
  sockets.forEach((s) => s.disconnect());
  process.stdout.write(JSON.stringify({ sent }) + "\n");
  process.exit(0);
}

main().catch((e) => {
  process.stderr.write(String(e.stack || e) + "\n");
  process.exit(1);
});
