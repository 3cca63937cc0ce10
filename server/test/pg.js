"use strict";
// A throw-away PostgreSQL cluster from the machine's binaries, in a temporary folder, run by an
// unprivileged user (the server refuses to run as root). Null with the reason when it cannot run.
const { execFileSync, spawnSync } = require("child_process");
const fs = require("fs");
const net = require("net");
const os = require("os");
const path = require("path");

function findBin() {
  const root = "/usr/lib/postgresql";
  if (!fs.existsSync(root)) return null;
  const versions = fs.readdirSync(root).filter((v) => fs.existsSync(path.join(root, v, "bin", "initdb"))).sort((a, b) => Number(b) - Number(a));
  return versions.length ? path.join(root, versions[0], "bin") : null;
}

function freePort() {
  return new Promise((resolve, reject) => {
    const s = net.createServer();
    s.listen(0, "127.0.0.1", () => {
      const { port } = s.address();
      s.close(() => resolve(port));
    });
    s.on("error", reject);
  });
}

function unavailable() {
  if (!findBin()) return "PostgreSQL binaries not found under /usr/lib/postgresql/*/bin: PostgreSQL tests skipped";
  if (process.getuid && process.getuid() === 0 && spawnSync("runuser", ["--help"]).error) return "runuser is missing, cannot run PostgreSQL as an unprivileged user: PostgreSQL tests skipped";
  return null;
}

async function startPostgres() {
  const bin = findBin();
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), "clobbix-pg-"));
  const data = path.join(dir, "data");
  const port = await freePort();
  const asRoot = process.getuid && process.getuid() === 0;
  const user = "nobody";
  if (asRoot) {
    fs.chmodSync(dir, 0o755);
    execFileSync("chown", ["-R", `${user}:`, dir]);
  }
  const run = (cmd, args) => {
    const full = path.join(bin, cmd);
    return asRoot
      ? execFileSync("runuser", ["-u", user, "--", full, ...args], { cwd: dir, stdio: "pipe" })
      : execFileSync(full, args, { cwd: dir, stdio: "pipe" });
  };
  run("initdb", ["-D", data, "-U", "clobbix", "--auth=trust", "-E", "UTF8", "--locale=C"]);
  const up = () => run("pg_ctl", ["-D", data, "-l", path.join(dir, "log"), "-w", "-t", "60", "-o", `-p ${port} -k ${dir} -c listen_addresses=127.0.0.1 -c fsync=on -c max_connections=100`, "start"]);
  up();
  let stopped = false;
  const stop = () => {
    if (stopped) return;
    stopped = true;
    // A frozen server would not hear the stop.
    try { signalAll("SIGCONT"); } catch {}
    try { run("pg_ctl", ["-D", data, "-m", "immediate", "-w", "stop"]); } catch {}
    fs.rmSync(dir, { recursive: true, force: true });
  };
  process.on("exit", stop);
  // The postmaster (its id is the first line of postmaster.pid) and the processes it started.
  const signalAll = (signal) => {
    const main = Number(fs.readFileSync(path.join(data, "postmaster.pid"), "utf8").split("\n")[0]);
    const kids = fs.readdirSync("/proc").filter((d) => /^\d+$/.test(d)).filter((d) => {
      try {
        return Number(fs.readFileSync(`/proc/${d}/stat`, "utf8").replace(/^.*\) /s, "").split(" ")[1]) === main;
      } catch {
        return false;
      }
    });
    for (const pid of [main, ...kids.map(Number)]) try { process.kill(pid, signal); } catch {}
  };
  const base = `postgres://clobbix@127.0.0.1:${port}`;
  let n = 0;
  return {
    base,
    stop,
    /**
     * Freezes the database server and every one of its processes (SIGSTOP): connections stay open
     * and nothing answers, as with a database host that hangs. thaw() lets it go on.
     */
    freeze: () => signalAll("SIGSTOP"),
    thaw: () => signalAll("SIGCONT"),
    /** Stops the database server for a while (connections are cut), and starts it again. */
    pause: () => run("pg_ctl", ["-D", data, "-m", "immediate", "-w", "stop"]),
    resume: up,
    /** A fresh, empty database; its URL. */
    async database() {
      const { Client } = require("pg");
      const name = `t${process.pid}_${++n}`;
      const c = new Client({ connectionString: `${base}/postgres` });
      await c.connect();
      await c.query(`CREATE DATABASE ${name}`);
      await c.end();
      return `${base}/${name}`;
    },
  };
}

module.exports = { startPostgres, unavailable };
