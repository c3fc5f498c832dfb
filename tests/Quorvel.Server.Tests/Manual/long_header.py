#!/usr/bin/env python3
"""Sends an order whose part header runs on for SIZE bytes without a line end to a running local
company server and prints the server's resident memory before and after (Linux, by hand, not a test).

    python3 long_header.py HOST PORT SERVER_PID SIZE [first|later]

"later" puts one well-formed part before the long header."""
import socket, sys, time, os, threading

def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return -1

def long_header(host, port, size, where="first"):
    b = "xb"
    s = socket.create_connection((host, port))
    head = (f"POST /artist/app/event/submit HTTP/1.1\r\nHost: {host}\r\n"
            f"Content-Type: multipart/form-data; boundary={b}\r\nTransfer-Encoding: chunked\r\n\r\n")
    s.sendall(head.encode())
    def chunk(data):
        s.sendall(f"{len(data):x}\r\n".encode() + data + b"\r\n")
    pre = f"--{b}\r\n".encode()
    if where == "later":
        pre += f'Content-Disposition: form-data; name="event_id"\r\n\r\n412\r\n--{b}\r\n'.encode()
    chunk(pre + b"Content-Disposition: form-data; name=\"")
    block = b"a" * (1 << 20)
    sent = 0
    try:
        while sent < size:
            n = min(len(block), size - sent)
            chunk(block[:n])
            sent += n
        s.sendall(b"0\r\n\r\n")
    except (BrokenPipeError, ConnectionResetError):
        pass
    s.settimeout(30)
    try:
        answer = s.recv(4096).decode(errors="replace")
    except Exception as e:
        answer = f"<{e}>"
    s.close()
    return sent, answer.split("\r\n")[0], answer[-300:]

if __name__ == "__main__":
    host, port, pid, size = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), int(sys.argv[4])
    where = sys.argv[5] if len(sys.argv) > 5 else "first"
    print(f"RSS before {rss_mb(pid):.0f} MB")
    t = time.time()
    sent, status, tail = long_header(host, port, size, where)
    print(f"sent {sent/2**20:.0f} MiB in {time.time()-t:.1f}s -> {status} | {tail!r}")
    time.sleep(2)
    print(f"RSS after {rss_mb(pid):.0f} MB")
